namespace PracticePlayer.Platform.Audio;

internal enum AudioCommandKind : byte
{
    AddVoice,
    RemoveVoice,
    SetClip,
    SetPitch,
    Seek,
    Schedule,
    Pause,
    Stop,
    SetMute,
    SetVolume,
    SetGroup,
    SetParameter,
    SetLoop,
    WaitForLoop,
    SwitchAtLoop,
}

/// <summary>One change from the main thread, applied by the render at a block boundary.</summary>
internal struct AudioCommand
{
    public AudioCommandKind Kind;
    public SourceVoice? Voice;
    public ClipData? Clip;
    public SincKernel? Kernel;
    public double Number;
    /// <summary>A second number: a loop's end.</summary>
    public double Until;
    /// <summary>Another voice the command links to: the one a loop-out starts.</summary>
    public SourceVoice? Other;
    public long Frame;
    public int Index;
    public long Seq;
}
