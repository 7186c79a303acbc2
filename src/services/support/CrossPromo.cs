using System.Collections;
using Convoy.Platform;

namespace Zandrel;

/// <summary>One promotion: the video link and the promoted game's store identity.</summary>
[Serializable]
public struct UrlInfo
{
    public string _youtubeUrl;
    public string _destinationUrl;
}

/// <summary>
/// A promotion banner for the studio's other games: plays a promotion's video looping in a frame on
/// screen; a tap sends the player to the promoted game's store page through the attribution service,
/// so that the install counts for the cross promotion. Promotions are registered by game name; one
/// shows at a time.
/// </summary>
public sealed class CrossPromo : MonoBehaviour
{
    public const string NoVideoUrl = "Promo youtube url is empty.";
    public const string NoDestinationUrl = "Promo destination url is empty.";

    public OnlineVideoPlayer? _player;
    public AudioSource? _playerAudio;
    public Image? _renderTarget;
    public RectTransform? _renderTargetRT;
    public RectTransform? _renderBgRT;
    public GameObject? _renderFrame;
    public Text? _gameName;

    [NonSerialized]
    private Dictionary<string, UrlInfo> _urlInfos = new(StringComparer.Ordinal);

    [NonSerialized]
    private string _currentBannerKey = string.Empty;

    /// <summary>The game name being shown; empty when none.</summary>
    public string CurrentBannerKey => _currentBannerKey;

    public IReadOnlyDictionary<string, UrlInfo> UrlInfos => _urlInfos;

    /// <summary>Registers (or replaces) the promotion of <paramref name="gameName"/> and shows the name in the label.</summary>
    public void SetPromoInfo(string gameName, string youtubeUrl, string destinationUrl)
    {
        if (gameName == null)
        {
            Log.Error("A promotion needs a game name; it was not registered.");
            return;
        }

        _urlInfos[gameName] = new UrlInfo { _youtubeUrl = youtubeUrl ?? string.Empty, _destinationUrl = destinationUrl ?? string.Empty };
        if (_gameName != null)
        {
            _gameName.Value = gameName;
        }
    }

    /// <summary>Shows the frame and, at the end of this frame, starts the promotion's video looping.</summary>
    public void Play(string gameName, bool mute)
    {
        if (gameName == null || !_urlInfos.TryGetValue(gameName, out var info))
        {
            Log.Info(NoVideoUrl);
            return;
        }

        _currentBannerKey = gameName;
        if (mute && _playerAudio != null)
        {
            _playerAudio.Mute = true;
        }

        Show(true);
        StartCoroutine(PlayAtEndOfFrame(gameName, info._youtubeUrl));
    }

    /// <summary>Stops the video at once and hides the frame at the end of this frame.</summary>
    public void Stop()
    {
        _currentBannerKey = string.Empty;
        _player?.Stop();
        StartCoroutine(HideAtEndOfFrame());
    }

    public void Show(bool show) => _renderFrame?.SetActive(show);

    /// <summary>The banner's button: to the current promotion's destination, if one is showing.</summary>
    public void OnClickPromoBanner()
    {
        if (_urlInfos.ContainsKey(_currentBannerKey))
        {
            OnClosePopup(true);
        }
        else
        {
            Log.Info(NoDestinationUrl);
        }
    }

    /// <summary>With true, opens the current promotion's store page through the attribution service. The banner stays.</summary>
    public void OnClosePopup(bool goToDestination)
    {
        if (goToDestination && _urlInfos.TryGetValue(_currentBannerKey, out var info))
        {
            AppEventManager.Instance.AFCrossPromotion(info._destinationUrl);
        }
    }

    public void OnCompletePlayVideo()
    {
    }

    public void OnReadyToStart()
    {
    }

    /// <summary>The video image fills the banner's height at the video's own aspect ratio and shows the video.</summary>
    public void OnThumbnailLoaded()
    {
        if (_player == null)
        {
            return;
        }

        var pixelHeight = _player.Height;
        if (_renderTargetRT != null && _renderBgRT != null)
        {
            if (pixelHeight > 0)
            {
                var width = _renderBgRT.Rect.Height / pixelHeight * _player.Width;
                _renderTargetRT.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
            }
            else
            {
                // A video without a known height has no aspect ratio to size by; the image keeps its width.
                Log.Error($"The promotion video reports a pixel height of {pixelHeight}; the video image keeps its width.");
            }
        }

        if (_renderTarget != null && _player.Texture != null)
        {
            _renderTarget.Sprite = _player.Texture.GetNativeTexture();
            _renderTarget.Color = UIColor.White;
        }
    }

    protected override void Start()
    {
        if (_player == null)
        {
            return;
        }

        _player.VideoFinished += OnCompletePlayVideo;
        _player.VideoReadyToStart += OnReadyToStart;
        _player.ThumbnailLoaded += OnThumbnailLoaded;
    }

    protected override void OnDestroy()
    {
        if (_player == null)
        {
            return;
        }

        _player.VideoFinished -= OnCompletePlayVideo;
        _player.VideoReadyToStart -= OnReadyToStart;
        _player.ThumbnailLoaded -= OnThumbnailLoaded;
    }

    private IEnumerator PlayAtEndOfFrame(string gameName, string url)
    {
        yield return WaitForEndOfFrame.Instance;

        // A stop (or another promotion) in the same frame wins over this start.
        if (_currentBannerKey == gameName)
        {
            _player?.Play(url, loop: true);
        }
    }

    private IEnumerator HideAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        if (_currentBannerKey.Length == 0)
        {
            Show(false);
        }
    }
}
