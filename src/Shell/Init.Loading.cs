using System.Collections;
using Engine;
using Engine.Loop;
using Engine.Scene;
using Engine.UI;
using Platform.Api;
using Shell.Loading;

namespace Shell;

public sealed partial class Init
{
    public const string LoadingPrefabName = "LoadingPrefab";
    public const string FakeLoadingRoutine = nameof(ShowFakeLoading);

    private const float FakeProgressCap = 0.99f;

    /// <summary>The loading window placed in the scene; windows made again later are copies of "LoadingPrefab".</summary>
    public ViewObject? loadingWindow;

    private ViewObject? _loadingWindowParent;
    private ViewObject? _loadedLoadingResource;
    private LoadingView? _view;

    /// <summary>The loading view over the current window, or none.</summary>
    public LoadingView? View => _view;

    /// <summary>
    /// Makes sure a loading window and a view over it exist: a window is made from the template when none is set, a
    /// new view shows "v" and the application's version; the retry line is emptied in every case.
    /// </summary>
    public void EnsureLoadingView()
    {
        _loadingWindowParent ??= loadingWindow?.Parent;
        if (loadingWindow == null || loadingWindow.IsDestroyed)
            loadingWindow = InstantiateLoadingWindow();
        if (_view == null)
        {
            _view = new LoadingView(loadingWindow);
            _view.Version = "v" + PlatformAPI.ApplicationVersion;
        }
        _view.RetryMessage = "";
    }

    /// <summary>A copy of the loading template under the window's parent; the template is loaded once and kept while it is alive.</summary>
    public ViewObject InstantiateLoadingWindow()
    {
        if (!EngineObject.IsAlive(_loadedLoadingResource))
        {
            _loadedLoadingResource = UITemplate.LoadShipped(LoadingPrefabName)
                ?? throw new InvalidOperationException($"The resource {LoadingPrefabName} is not shipped with the program; it holds the loading window.");
        }
        return _loadedLoadingResource!.Instantiate(_loadingWindowParent);
    }

    /// <summary>Removes the loading window and its view; nothing happens without a view.</summary>
    public void DestroyLoading()
    {
        if (_view == null)
            return;
        _loadedLoadingResource = null;
        _view.Destroy();
        _view = null;
        loadingWindow = null;
    }

    /// <summary>
    /// The fake progress: linear to 70 % of <see cref="estimateTime"/>, then at the speed <see cref="loadingCurve"/>
    /// gives, never above 99 %, until the hand-over. Game time drives it. Without a positive estimate there is no pace
    /// to follow, so the bar shows the cap at once instead of a value divided by zero.
    /// </summary>
    public IEnumerator ShowFakeLoading()
    {
        float t = 0f;
        float estimate = estimateTime;
        var curve = loadingCurve;
        while (!_finished)
        {
            if (!(estimate > 0f))
            {
                if (_view != null)
                    _view.Progress = FakeProgressCap;
                yield return null;
                continue;
            }
            t = AdvanceFakeTime(t, MainLoop.Current.DeltaTime, estimate, curve);
            if (_view != null)
                _view.Progress = MathF.Min(t / estimate, FakeProgressCap);
            yield return null;
        }
    }

    /// <summary>
    /// One frame of the fake progress's clock: full pace up to 70 % of the estimate, then the curve's pace at the share
    /// of the remaining 70 % passed; no more once it reaches 1.01 times the estimate.
    /// </summary>
    internal static float AdvanceFakeTime(float t, float delta, float estimate, Engine.Animation.AnimationCurve curve)
    {
        if (!(t - estimate < 0.01f * estimate))
            return t;
        float threshold = 0.7f * estimate;
        return t + (t <= threshold ? delta : delta * curve.Evaluate((t - threshold) / threshold));
    }

    /// <summary>Starts the fake progress under its routine name.</summary>
    public void StartFakeLoading() => StartRoutine(FakeLoadingRoutine, ShowFakeLoading());

    /// <summary>Stops the fake progress; the bar keeps its last value.</summary>
    public void StopFakeLoading() => StopRoutine(FakeLoadingRoutine);
}
