/*
 * Puts a localised question to the player and hands the click to the asker as a bool. Showing it
 * stores the callback and requests the text; either button then leads to Answer, which reports and
 * hides the popup.
 */
using System;
using Core;
using Engine.UI;

namespace Karnholt;

/// <summary>A yes-or-no question whose answer reaches the caller at most once per show.</summary>
public sealed class YesNoWindow : Window
{
    private QuestionType _type;
    private Action<bool>? _callbackResult;

    public enum QuestionType
    {
        QuestionSelectServer = 0,
    }

    /// <summary>Template data: the two buttons and the question label.</summary>
    public Button? BtnYes { get; set; }

    public Button? BtnNo { get; set; }

    public Label? LblDesc { get; set; }

    protected override void Awake()
    {
        BtnYes?.OnClick.Add(OnYes);
        BtnNo?.OnClick.Add(OnNo);
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        if (!CheckWindowArgsType<YesNoWindowArgs>(args, true))
        {
            return;
        }
        var question = (YesNoWindowArgs)args!;
        _type = question.Type;
        _callbackResult = question.CallbackResult;
        // A new question type needs its key here, or showing it throws before any text is
        // requested.
        string key = _type switch
        {
            QuestionType.QuestionSelectServer => "[YesNoWindow_questionSelectServer]",
            _ => throw new ArgumentOutOfRangeException(nameof(args), _type, "Unknown question"),
        };
        LangStorage.Translate(key, OnQuestionTranslated);
    }

    protected override void OnHide()
    {
    }

    private void OnQuestionTranslated(string text)
    {
        // The text arrives through a callback, so label and window are checked on arrival.
        if (LblDesc != null && !IsDestroyed)
        {
            LblDesc.Text = text;
        }
    }

    private void OnYes() => Answer(true);

    private void OnNo() => Answer(false);

    private void Answer(bool yes)
    {
        Action<bool>? callback = _callbackResult;
        // Cleared before the call, so a further click finds null and only hides the popup.
        _callbackResult = null;
        callback?.Invoke(yes);
        UIManager.Instance?.HidePopup<YesNoWindow>();
    }
}
