namespace SharedData;

/// <summary>Base of every request record: the argument of a request operation when it needs more than one value.</summary>
public class IRequestCommon
{
}

/// <summary>Base of every result record handed to a request's result callback.</summary>
public class IResultCommon
{
    /// <summary>The request answered; the client leaves it empty.</summary>
    public IRequestCommon? Request;

    /// <summary>An extra value for the callback (the game-speed answer puts the gem difference here).</summary>
    public object? CustomData;
}
