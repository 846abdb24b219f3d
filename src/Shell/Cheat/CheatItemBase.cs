using System.Collections;
using Engine.Loop;
using Engine.UI;

namespace Shell.Cheat;

/// <summary>A row of the panel: its command and the run routine its button starts.</summary>
public abstract class CheatItemBase : RoutineHost
{
    public const string SuccessText = "成功";
    public const float SuccessSeconds = 1f;

    public CheatAction? Action { get; private set; }

    public void SetData(CheatAction action) => Action = action ?? throw new ArgumentNullException(nameof(action));

    /// <summary>
    /// Runs the command, shows "成功" on the button for 1 s of game time, then the row's own label again. A failing
    /// command ends the routine there; the routine runner logs its error.
    /// </summary>
    protected IEnumerator Run(Text? buttonText, string[] args, Func<string> label)
    {
        Action!.Perform(args);
        if (buttonText != null)
            buttonText.Content = SuccessText;
        for (float waited = 0f; waited < SuccessSeconds; waited += MainLoop.Current.DeltaTime)
            yield return null;
        if (buttonText != null)
            buttonText.Content = label();
    }
}
