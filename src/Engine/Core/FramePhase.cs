namespace Pesk.Engine.Core;

/// <summary>Points of the frame at which engine systems run.</summary>
public enum FramePhase
{
    /// <summary>After input, before the start queue.</summary>
    Input,

    /// <summary>After every late per-frame call: physics triggers.</summary>
    Physics,

    /// <summary>After deferred destroys, before drawing.</summary>
    BeforeDraw,
}
