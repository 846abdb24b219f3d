using System.Numerics;
using Engine.Device;
using Engine.Scene;
using Engine.UI;
using Shell.Localization;

namespace Shell.Loading;

/// <summary>
/// The operations of one loading window: version, message and retry lines, the progress bar with its handle, the
/// background, the decoration and the confirm dialog. Every part is found when the view is made; every operation
/// skips a part that has been destroyed since.
/// </summary>
public sealed class LoadingView
{
    public const string EmptyBackground = "loading_img_bj_empty";
    public const string FullBackground = "loading_img_bj";

    private const float HandleRange = 1002f;
    private const float HandleStart = -501f;
    private const float HandleHeight = 450.5f;

    private readonly ViewObject _root;
    private readonly Image _image;
    private readonly Image _imgProgressBg;
    private readonly RectTransform _progressHandle;
    private readonly Image _bgImage;
    private readonly ViewObject _spine;
    private readonly Text _text;
    private readonly Text _versionText;
    private readonly Text _textRetry;
    private readonly Text _txtFirstHint;
    private readonly Text _pingText;
    private readonly Button _btn;
    private readonly ViewObject? _dialogRoot;
    private readonly Text? _dialogTitle;
    private readonly Button? _confirmBtn;
    private readonly Text? _confirmText;
    private readonly Button? _cancelBtn;
    private readonly Text? _cancelText;
    private readonly Text? _dialogContent;
    private bool _needUnloadImage;

    /// <summary>Wraps a loading window; throws <see cref="InvalidOperationException"/> naming the first part it lacks.</summary>
    public LoadingView(ViewObject root)
    {
        _root = root ?? throw new ArgumentNullException(nameof(root));
        _image = Part<Image>(root, "imgProgressFill@");
        _imgProgressBg = Part<Image>(root, "imgProgressBg");
        _progressHandle = Part<RectTransform>(root, "imgProgressHandle@");
        _bgImage = Part<Image>(root, "imgBg/bg@");
        _spine = Node(root, "imgBg/spine@");
        _text = Part<Text>(root, "txtProgress@");
        _versionText = Part<Text>(root, "txtVersion@");
        _textRetry = Part<Text>(root, "txtRetry@");
        _txtFirstHint = Part<Text>(root, "txtFirstHint@");
        _pingText = Part<Text>(root, "txtPing@");
        _btn = Part<Button>(root, "btn@");
        _dialogRoot = root.Find("CommonTipsPopup@");
        if (_dialogRoot != null)
        {
            _dialogTitle = Part<Text>(_dialogRoot, "center/contentBg/txtTitle@");
            _confirmBtn = Part<Button>(_dialogRoot, "center/contentBg/btns/btnConfirm@");
            _confirmText = Part<Text>(_confirmBtn.Owner, "textConfirm@");
            _cancelBtn = Part<Button>(_dialogRoot, "center/contentBg/btns/btnCancel@");
            _cancelText = Part<Text>(_cancelBtn.Owner, "textCancel@");
            _dialogContent = Part<Text>(_dialogRoot, "center/contentBg/txtContent@");
        }
        _txtFirstHint.Owner.SetActive(false);
        SetShowSpine(true);
    }

    public ViewObject Root => _root;

    public string Version
    {
        set
        {
            if (Alive(_versionText))
                _versionText.Content = value;
        }
    }

    /// <summary>The message line; empty text once the line is gone. On an iPhone in review mode a write shows boot text 23 instead.</summary>
    public string Message
    {
        get => Alive(_text) ? _text.Content : "";
        set
        {
            if (!Alive(_text))
                return;
            if (Application.Platform == RuntimePlatform.IPhonePlayer && Init.IsReview)
                value = LanguageTexts.Text(23);
            _text.Content = value;
        }
    }

    public string RetryMessage
    {
        set
        {
            if (Alive(_textRetry))
                _textRetry.Content = value;
        }
    }

    /// <summary>Fills the bar to the fraction and moves the handle from x = -501 at 0 to 501 at 1, at a height of 450.5.</summary>
    public float Progress
    {
        set
        {
            if (Alive(_image))
                _image.FillAmount = value;
            if (Alive(_progressHandle))
                _progressHandle.AnchoredPosition3D = new Vector3(value * HandleRange + HandleStart, HandleHeight, 0f);
        }
    }

    /// <summary>Shows or hides the fill, the bar's background and the handle together; false when the fill is gone.</summary>
    public bool ProgressVisible
    {
        get => Alive(_image) && _image.Owner.ActiveSelf;
        set
        {
            if (!Alive(_image))
                return;
            _image.Owner.SetActive(value);
            if (Alive(_imgProgressBg))
                _imgProgressBg.Owner.SetActive(value);
            if (Alive(_progressHandle))
                _progressHandle.Owner.SetActive(value);
        }
    }

    /// <summary>The round-trip line the ping display writes.</summary>
    internal Text? PingText => Alive(_pingText) ? _pingText : null;

    public void SetupTexts()
    {
        if (Alive(_dialogTitle))
            _dialogTitle.Content = LanguageTexts.Text(15);
        if (Alive(_confirmText))
            _confirmText.Content = LanguageTexts.Text(16);
        if (Alive(_cancelText))
            _cancelText.Content = LanguageTexts.Text(17);
        if (Alive(_txtFirstHint))
            _txtFirstHint.Content = LanguageTexts.Text(18);
        RetryMessage = "";
    }

    /// <summary>Makes <paramref name="action"/> the only listener of the retry line's tap.</summary>
    public void SetClick(Action action)
    {
        if (!Alive(_btn))
            return;
        _btn.OnClick.RemoveAllListeners();
        _btn.OnClick.AddListener(action);
    }

    public void SetShowSpine(bool show)
    {
        if (Alive(_bgImage))
            _bgImage.Sprite = ShippedSprites.Load(show ? EmptyBackground : FullBackground);
        _needUnloadImage = true;
        if (!_spine.IsDestroyed)
            _spine.SetActive(show);
    }

    public void Show()
    {
        if (_root.IsDestroyed)
            return;
        _root.SetActive(true);
        Message = "";
        Progress = 0f;
    }

    public void Hide()
    {
        if (!_root.IsDestroyed)
            _root.SetActive(false);
    }

    /// <summary>Destroys the window, then releases the background picture it loaded.</summary>
    public void Destroy()
    {
        var sprite = _bgImage.Sprite;
        if (_root.IsDestroyed)
            return;
        _root.Destroy();
        if (_needUnloadImage && sprite != null)
            ShippedSprites.Unload(sprite);
    }

    /// <summary>
    /// Shows the dialog with its content; confirm calls back with true, cancel with false, and neither hides the
    /// dialog. Without a dialog in the window nothing happens and the callback never runs.
    /// </summary>
    public void ShowDialog(string content, Action<bool>? callback, bool showCancel)
    {
        if (!Alive(_dialogRoot) || !Alive(_confirmBtn) || !Alive(_cancelBtn))
            return;
        _cancelBtn.Owner.SetActive(showCancel);
        _dialogRoot.SetActive(true);
        if (Alive(_dialogContent))
            _dialogContent.Content = content;
        _confirmBtn.OnClick.RemoveAllListeners();
        _confirmBtn.OnClick.AddListener(() => callback?.Invoke(true));
        _cancelBtn.OnClick.RemoveAllListeners();
        _cancelBtn.OnClick.AddListener(() => callback?.Invoke(false));
    }

    public void HideDialog()
    {
        if (Alive(_dialogRoot))
            _dialogRoot.SetActive(false);
    }

    private static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] ViewComponent? part) => part is { IsDestroyed: false };

    private static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] ViewObject? part) => part is { IsDestroyed: false };

    private static ViewObject Node(ViewObject root, string path) =>
        root.Find(path) ?? throw new InvalidOperationException($"The loading window {root.Name} has no part {path}; add it to the template.");

    private static T Part<T>(ViewObject root, string path)
        where T : ViewComponent =>
        Node(root, path).GetComponent<T>() ?? throw new InvalidOperationException(
            $"The part {path} of the loading window {root.Name} has no {typeof(T).Name}; add one to the template.");
}
