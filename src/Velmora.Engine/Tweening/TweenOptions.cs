namespace Velmora.Engine;

/// <summary>What a tween does at the end of each cycle when it loops.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,

    /// <summary>Play backward, then forward again: there and back.</summary>
    Yoyo,

    /// <summary>Carry on from the end value: each cycle adds the change once more.</summary>
    Incremental,
}

/// <summary>How a rotation tween given in Euler angles travels.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180°).</summary>
    Shortest,

    /// <summary>Interpolate the Euler angles themselves, so (0, 720, 0) turns twice.</summary>
    Euler,

    /// <summary>Add the angles to the start rotation about the outer axes (world for a world tween, parent for a local one).</summary>
    Add,

    /// <summary>Add the angles to the start rotation about the node's own axes.</summary>
    AddLocal,
}
