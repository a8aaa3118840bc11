namespace Artillery.Engine.Core;

/// <summary>Where in a frame the steps a facility joins with run.</summary>
public enum FramePhase
{
    /// <summary>After "before first frame", before the per-frame updates (physics).</summary>
    BeforeUpdate,

    /// <summary>After the routines, before the late-frame updates (tweens, the sound's clock, the services' results).</summary>
    AfterRoutines,

    /// <summary>Last in the frame, after the GUI pass; also on a pause and on quitting (the store's commit).</summary>
    EndOfFrame,
}
