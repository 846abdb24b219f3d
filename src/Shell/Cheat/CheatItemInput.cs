using System.Globalization;
using Engine.Scene;
using Engine.UI;

namespace Shell.Cheat;

/// <summary>
/// The row of a command with parameters: its name, one input field per parameter (placeholder "name(Type)", the
/// default filled in, a drop-down shown for list parameters) and a run button. Its parts are found by name in the
/// row: "title", "inputs", "inputTemplate" (an inactive field with a "Dropdown" child) and "btnRun".
/// </summary>
public sealed class CheatItemInput : CheatItemBase
{
    private const float FieldSpacing = 12f;

    private readonly List<InputField> _fields = new();
    private Text? _title;
    private ViewObject? _container;
    private ViewObject? _inputTemplate;
    private Button? _button;
    private Text? _buttonText;
    private string _txtBackup = "";

    public IReadOnlyList<InputField> Fields => _fields;

    protected override void Awake()
    {
        _title = Owner.Find("title")?.GetComponent<Text>();
        _container = Required("inputs");
        _inputTemplate = Required("inputTemplate");
        _button = Required("btnRun").GetComponent<Button>() ?? throw new InvalidOperationException($"The part btnRun of {Owner.Name} has no button.");
        _buttonText = _button.Owner.GetComponentInChildren<Text>(includeInactive: true);
        _txtBackup = _buttonText?.Content ?? "";
        var action = Action!;
        for (int i = 0; i < action.ArgTypes.Length; i++)
            _fields.Add(MakeField(action, i));
        CheatActionPanel.Stack(_container, vertical: false, FieldSpacing);
        if (_title != null)
            _title.Content = action.Name;
        _button.OnClick.AddListener(() => StartRoutine(Run(_buttonText, _fields.ConvertAll(f => f.Text).ToArray(), () => _txtBackup)));
    }

    private InputField MakeField(CheatAction action, int index)
    {
        var node = _inputTemplate!.Instantiate(_container);
        node.Name = action.ArgsNames[index];
        var field = node.GetComponent<InputField>() ?? throw new InvalidOperationException($"The input template of {Owner.Name} has no input field.");
        if ((field.Placeholder as Text ?? node.Find(field.PlaceholderPath)?.GetComponent<Text>()) is { } placeholder)
            placeholder.Content = CheatAction.Placeholder(action.ArgsNames[index], action.ArgTypes[index]);
        if (action.HasDefault(index))
            field.Text = Convert.ToString(action.DefaultArgs[index], CultureInfo.InvariantCulture) ?? "";
        node.Find("Dropdown")?.SetActive(action.SelectItemAttributes[index] != null);
        node.SetActive(true);
        return field;
    }

    private ViewObject Required(string path) =>
        Owner.Find(path) ?? throw new InvalidOperationException($"The input row {Owner.Name} has no part {path}; its template needs one.");
}
