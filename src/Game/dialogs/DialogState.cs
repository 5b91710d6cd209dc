namespace Dadur;

/// <summary>Where a dialog stands on the dialog stack; each dialog publishes it.</summary>
public enum DialogState
{
    /// <summary>Created, not yet placed on the stack.</summary>
    None = 0,
    /// <summary>The top of the stack.</summary>
    OnTop = 1,
    /// <summary>Another dialog was opened above it.</summary>
    OnUnder = 2,
    /// <summary>Closed through its own close operation.</summary>
    OnClosed = 3,
}

/// <summary>The answer of a dialog that asks a question.</summary>
public enum DialogAction
{
    None = 0,
    Ok = 1,
    Cancel = 2,
}
