using System.Numerics;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// Lays out the library's cross-promotion banner on its own canvas: a tappable frame holding the
/// video on a dark background at the left, the promoted game's name and a call to play at the right,
/// and the video player with its audio source. The frame starts hidden; <see cref="CrossPromo.Play"/> shows it.
/// </summary>
public static class CrossPromoFactory
{
    /// <summary>Above the game's screens, below the popups.</summary>
    public const int DefaultSortingOrder = 900;

    private static readonly Vector2 FrameSize = new(1000f, 330f);
    private static readonly Vector4 FrameColor = UIColor.FromBytes(255, 196, 61);
    private static readonly Vector4 ScreenColor = UIColor.FromBytes(20, 22, 30);
    private static readonly Vector4 Ink = UIColor.FromBytes(40, 34, 60);

    /// <param name="y">The frame's height on the portrait reference screen (0 is the middle).</param>
    public static CrossPromo Create(float y = -520f, int sortingOrder = DefaultSortingOrder)
    {
        var canvas = UI.CreateCanvas(nameof(CrossPromo), sortingOrder);
        var promo = canvas.GameObject.AddComponent<CrossPromo>();

        var frame = UI.CreateButton(canvas, "PromoFrame", FrameSize, new Vector2(0f, y), color: FrameColor, sprite: Sprite.RoundedRect("PromoFrame", 36f));
        frame.OnClick.AddListener(promo.OnClickPromoBanner);

        var screenHeight = FrameSize.Y - 40f;
        var background = UI.CreateImage(frame, "VideoBackground", new Vector2(FrameSize.X - 40f, screenHeight), Vector2.Zero, ScreenColor, Sprite.RoundedRect("PromoScreen", 24f));
        background.RaycastTarget = false;

        var video = UI.CreateImage(background, "Video", new Vector2(screenHeight, screenHeight), Vector2.Zero, new Vector4(0.2f, 0.2f, 0.25f, 1f));
        var videoRt = video.RectTransform;
        videoRt.AnchorMin = new Vector2(0f, 0.5f);
        videoRt.AnchorMax = new Vector2(0f, 0.5f);
        videoRt.Pivot = new Vector2(0f, 0.5f);
        videoRt.AnchoredPosition = Vector2.Zero;
        video.RaycastTarget = false;

        var side = new Vector2(FrameSize.X - 40f - (screenHeight * 16f / 9f), screenHeight);
        var info = UI.CreateObject(background, "Info", side);
        info.AnchorMin = new Vector2(1f, 0.5f);
        info.AnchorMax = new Vector2(1f, 0.5f);
        info.Pivot = new Vector2(1f, 0.5f);
        info.AnchoredPosition = Vector2.Zero;

        var badge = UI.CreateImage(info, "Badge", new Vector2(150f, 50f), new Vector2(0f, 100f), FrameColor, Sprite.RoundedRect("PromoBadge", 14f));
        badge.RaycastTarget = false;
        var badgeText = UI.CreateText(badge, "Text", "PROMO", 30f, color: Ink);
        badgeText.Bold = true;
        var name = UI.CreateText(info, "GameName", string.Empty, 40f, new Vector2(side.X - 20f, 110f), new Vector2(0f, 10f), color: UIColor.White);
        name.Bold = true;
        var cta = UI.CreateText(info, "PlayNow", "PLAY NOW", 32f, new Vector2(side.X - 20f, 60f), new Vector2(0f, -95f), color: FrameColor);
        cta.Bold = true;
        cta.WordWrap = false;

        var playerObject = new GameObject("VideoPlayer");
        playerObject.Transform.SetParent(canvas.Transform, false);
        var player = playerObject.AddComponent<OnlineVideoPlayer>();

        promo._player = player;
        promo._playerAudio = player.AudioSource;
        promo._renderTarget = video;
        promo._renderTargetRT = videoRt;
        promo._renderBgRT = background.RectTransform;
        promo._renderFrame = frame.GameObject;
        promo._gameName = name;
        frame.GameObject.SetActive(false);
        return promo;
    }
}
