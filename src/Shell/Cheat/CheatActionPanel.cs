using Engine.Diagnostics;
using Engine.Scene;
using Engine.UI;

namespace Shell.Cheat;

/// <summary>
/// The developer command panel: one row per command under "container", an input row for a command with
/// parameters and a button row otherwise, each followed by a divider. Rows are built once, when the panel first
/// wakes; its templates are the inactive children "templates/inputRow", "templates/buttonRow" and
/// "templates/divider".
/// </summary>
public sealed class CheatActionPanel : ViewComponent
{
    public const string TemplateName = "CheatPanel";

    private readonly List<CheatItemBase> _rows = new();

    public IReadOnlyList<CheatItemBase> Rows => _rows;

    /// <summary>The shipped panel under <paramref name="parent"/>, closed; throws when the template is not shipped.</summary>
    public static CheatActionPanel CreateShipped(ViewObject parent)
    {
        var template = UITemplate.LoadShipped(TemplateName)
            ?? throw new InvalidOperationException($"The resource {TemplateName} is not shipped with the program; it holds the developer panel.");
        var panel = template.Instantiate(parent);
        template.Destroy();
        panel.SetActive(false);
        return panel.AddComponent<CheatActionPanel>();
    }

    public bool IsShown => !IsDestroyed && Owner.ActiveSelf;

    public void Show() => Owner.SetActive(true);

    public void Close() => Owner.SetActive(false);

    protected override void Awake()
    {
        var container = Part("container");
        var inputRow = Part("templates/inputRow");
        var buttonRow = Part("templates/buttonRow");
        var divider = Part("templates/divider");
        IReadOnlyList<CheatAction> actions;
        try
        {
            actions = CheatActionLoader.LoadActions();
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogException(e);
            return;
        }
        foreach (var action in actions)
        {
            var row = (action.ArgTypes.Length > 0 ? inputRow : buttonRow).Instantiate(container);
            row.Name = action.Name;
            CheatItemBase item = action.ArgTypes.Length > 0 ? row.AddComponent<CheatItemInput>() : row.AddComponent<CheatItemButton>();
            item.SetData(action);
            _rows.Add(item);
            row.SetActive(true);
            divider.Instantiate(container).SetActive(true);
        }
        Stack(container, vertical: true, spacing: 0f);
    }

    /// <summary>
    /// Lines the active children up from the top-left corner of their parent, downwards or to the right, each by its
    /// own height or width plus the spacing.
    /// </summary>
    public static void Stack(ViewObject parent, bool vertical, float spacing)
    {
        ArgumentNullException.ThrowIfNull(parent);
        float offset = 0f;
        foreach (var child in parent.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rect)
                continue;
            rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0f, 1f);
            rect.Pivot = new System.Numerics.Vector2(0f, 1f);
            rect.AnchoredPosition = vertical ? new System.Numerics.Vector2(0f, -offset) : new System.Numerics.Vector2(offset, 0f);
            offset += (vertical ? rect.SizeDelta.Y : rect.SizeDelta.X) + spacing;
        }
    }

    private ViewObject Part(string path) =>
        Owner.Find(path) ?? throw new InvalidOperationException($"The panel {Owner.Name} has no part {path}; its template needs one.");
}
