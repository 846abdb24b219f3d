/*
 * On waking, puts the command's name on the row's button and makes a click start the inherited Run
 * routine; SetData must come first, or the label starts empty.
 */
using Engine.UI;

namespace Shell.Cheat;

/// <summary>The row of a command without parameters: one button with the command's name.</summary>
public sealed class CheatItemButton : CheatItemBase
{
    private Text? _buttonText;

    protected override void Awake()
    {
        var button = Owner.GetComponentInChildren<Button>(includeInactive: true) ?? throw new InvalidOperationException(
            $"The button row {Owner.Name} has no button; its template needs one.");
        // May be null: the button then still runs its command, and Run skips the success text.
        _buttonText = button.Owner.GetComponentInChildren<Text>(includeInactive: true);
        if (_buttonText != null)
            _buttonText.Content = Action?.Name ?? "";
        button.OnClick.AddListener(() => StartRoutine(Run(_buttonText, [], () => Action!.Name)));
    }
}
