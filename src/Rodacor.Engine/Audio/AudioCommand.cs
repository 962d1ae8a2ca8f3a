namespace Rodacor.Engine.Audio;

/// <summary>What a source asks of the mixer; applied in the order given, at the start of a block.</summary>
internal enum AudioCommandKind : byte
{
    /// <summary>Play from <see cref="AudioCommand.seconds"/>.</summary>
    PlayFrom,

    /// <summary>A paused source goes on where it stopped.</summary>
    Resume,

    /// <summary>Stop where it is; the position stays.</summary>
    Pause,

    /// <summary>Stop and go back to the start.</summary>
    Stop,

    /// <summary>Move the play position to <see cref="AudioCommand.seconds"/>, playing or not.</summary>
    Seek,
}

/// <summary>One entry of a source's ordered command queue.</summary>
internal readonly record struct AudioCommand(AudioVoice voice, AudioCommandKind kind, double seconds, int sequence);
