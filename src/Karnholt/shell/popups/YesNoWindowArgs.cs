using System;

namespace Karnholt;

public sealed class YesNoWindowArgs : BaseWindowArgs
{
    public YesNoWindowArgs(YesNoWindow.QuestionType type, Action<bool>? callbackResult)
    {
        Type = type;
        CallbackResult = callbackResult;
    }

    public YesNoWindow.QuestionType Type { get; set; }

    /// <summary>Receives the answer, at most once per show.</summary>
    public Action<bool>? CallbackResult { get; set; }
}
