namespace Vehicles;

public partial class VehicleComponent
{
    /// <summary>How a part is held.</summary>
    public enum ComponentTypes
    {
        /// <summary>Held at both points; swings on a spring when one point is loose.</summary>
        Fixed = 0,

        /// <summary>A door or lid that opens about point 0.</summary>
        Hinge = 1,
    }

    /// <summary>Which part it is.</summary>
    public enum ComponentTags
    {
        /// <summary>The front left door.</summary>
        LeftDoor = 0,

        /// <summary>The front right door.</summary>
        RightDoor = 1,

        /// <summary>The back left door.</summary>
        LeftBackDoor = 2,

        /// <summary>The back right door.</summary>
        RightBackDoor = 3,

        /// <summary>The front bumper.</summary>
        FrontBumper = 4,

        /// <summary>The back bumper.</summary>
        BackBumper = 5,

        /// <summary>The hood.</summary>
        Hood = 6,

        /// <summary>The trunk lid.</summary>
        Trunk = 7,
    }
}
