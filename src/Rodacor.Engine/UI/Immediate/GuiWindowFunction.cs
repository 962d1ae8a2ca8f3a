namespace Rodacor.Engine.UI;

/// <summary>Draws the body of a GUI window; <paramref name="id"/> is the window's id.</summary>
public delegate void GuiWindowFunction(int id);
