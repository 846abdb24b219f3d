using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Framework.Logging;
using Shell.Cheat;

namespace Desktop;

/// <summary>
/// The developer command panel over the battle. Its key is a build setting: on in Debug builds and off in Release
/// (DeveloperPanel in Desktop.csproj). A panel script plays key presses and typed commands at given battle frames:
/// "open@30" presses the key, "Zoom camera=14@40" types the arguments (separated by "|") into that row's fields and
/// taps its button; entries are separated by ";".
/// </summary>
internal sealed class DeveloperPanel
{
#if DEVELOPER_PANEL
    public static bool KeyEnabled => true;
#else
    public static bool KeyEnabled => false;
#endif
    public const Key OpenKey = Key.F1;

    private readonly List<(int Frame, string Command, string[] Args)> _script = new();
    private ViewObject? _canvas;
    private CheatActionPanel? _panel;
    private int _frame;
    private bool _toldNoKey;

    public DeveloperPanel(string? script)
    {
        if (!string.IsNullOrWhiteSpace(script) && !TryParse(script, _script, out string reason))
            throw new ArgumentException("--panel-script: " + reason, nameof(script));
    }

    public CheatActionPanel? Panel => _panel;

    /// <summary>One battle frame: the key toggles the panel, and the script's entries for this frame run.</summary>
    public void Step(InputState input)
    {
        if (KeyEnabled && input.WasPressed(OpenKey))
            Toggle();
        foreach (var (frame, command, args) in _script)
        {
            if (frame == _frame)
                Play(command, args);
        }
        _frame++;
    }

    /// <summary>Reads a panel script; false with a one-line reason when an entry lacks its "@frame".</summary>
    public static bool TryParse(string script, List<(int Frame, string Command, string[] Args)> entries, out string reason)
    {
        reason = "";
        foreach (var entry in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = entry.LastIndexOf('@');
            if (at <= 0 || !int.TryParse(entry[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            {
                reason = $"\"{entry}\" needs the form command@frame, e.g. open@30 or Zoom camera=14@40.";
                return false;
            }
            string body = entry[..at];
            int equals = body.IndexOf('=', StringComparison.Ordinal);
            string command = equals < 0 ? body : body[..equals];
            string[] args = equals < 0 ? [] : body[(equals + 1)..].Split('|');
            entries.Add((frame, command.Trim(), args));
        }
        return true;
    }

    private void Toggle()
    {
        if (_panel == null)
        {
            _canvas = new ViewObject("DeveloperCanvas");
            var canvas = _canvas.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
            canvas.SortingOrder = 100;
            _panel = CheatActionPanel.CreateShipped(_canvas);
        }
        if (_panel.IsShown)
            _panel.Close();
        else
            _panel.Show();
    }

    private void Play(string command, string[] args)
    {
        if (!KeyEnabled)
        {
            // Without the key no entry can run; one line says why, for the whole script.
            if (!_toldNoKey)
                Log.Warn("The panel script asks for the developer panel, whose key this build leaves out; build with -p:DeveloperPanel=true.");
            _toldNoKey = true;
            return;
        }
        if (command == "open")
        {
            Toggle();
            return;
        }
        var row = _panel?.Rows.FirstOrDefault(r => r.Action?.Name == command);
        if (row == null || _canvas?.GetComponent<Canvas>() is not { } canvas || !_panel!.IsShown)
        {
            Log.Warn($"The panel script names the command \"{command}\", which the open panel does not list.");
            return;
        }
        if (row is CheatItemInput input)
        {
            for (int i = 0; i < input.Fields.Count && i < args.Length; i++)
            {
                Tap(canvas, input.Fields[i].Owner);
                InputField.Type(new string('\b', input.Fields[i].Text.Length) + args[i]);
            }
            Tap(canvas, row.Owner.Find("btnRun")!);
        }
        else
        {
            Tap(canvas, row.Owner.GetComponentInChildren<Button>()!.Owner);
        }
    }

    // A tap at the centre of the node on screen, through the same routing a mouse press takes.
    private static void Tap(Canvas canvas, ViewObject node)
    {
        canvas.UpdateLayout();
        var (min, max) = UIPointer.ScreenBox(canvas, RectTransform.Of(node), stackalloc Vector3[4]);
        UIPointer.Click((min + max) * 0.5f);
    }
}
