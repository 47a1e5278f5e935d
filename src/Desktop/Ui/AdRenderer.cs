/*
 * Paints the simulated ad network's current state over the game and turns mouse presses into calls
 * on that network. Draw picks the interstitial, the rewarded video or the banner, and the
 * full-screen views store their button rectangles as they are laid out. HandleInput tests presses
 * against those stored rectangles, so it works with the layout of the last drawn frame. Timing,
 * progress and rewards are held by the network, and this class only reads them. Texts are encoded
 * once as zero-terminated UTF-8, so drawing them creates no strings.
 */
using System.Numerics;
using System.Text;
using Engine.Ads;
using Engine.Core;
using Raylib_cs;

namespace Desktop.Ui;

/// <summary>
/// Draws what the simulated ad network shows over the game, as a real network's own views would: the banner
/// strip at the bottom, a full-window interstitial with its countdown and close button, a rewarded video with
/// its progress bar, a skip button and, once it paid, a close button. While a full-screen ad is up it takes
/// the pointer; the game gets no input.
/// </summary>
internal sealed unsafe class AdRenderer
{
    private static readonly Color BannerBack = new(30, 34, 44, 255);
    private static readonly Color BannerEdge = new(255, 196, 60, 255);
    private static readonly Color Card = new(28, 24, 48, 255);
    private static readonly Color Accent = new(255, 196, 60, 255);
    private static readonly Color Light = new(245, 240, 230, 255);
    private static readonly Color Dim = new(170, 165, 190, 255);
    private static readonly Color ButtonBack = new(70, 62, 110, 255);
    private static readonly Color Bar = new(60, 200, 120, 255);

    private static readonly byte[] BannerText = Utf8("Simulated ad  |  banner");
    private static readonly byte[] AdTag = Utf8("AD");
    private static readonly byte[] InterstitialTitle = Utf8("Simulated interstitial ad");
    private static readonly byte[] RewardedTitle = Utf8("Simulated rewarded video");
    private static readonly byte[] BodyText = Utf8("An advertisement would play here.");
    private static readonly byte[] RewardedBody = Utf8("Watch to the end for your reward.");
    private static readonly byte[] RewardEarned = Utf8("Reward earned!");
    private static readonly byte[] Close = Utf8("Close");
    private static readonly byte[] Skip = Utf8("Skip (no reward)");
    private static readonly byte[] CloseMark = Utf8("X");
    /// <summary>
    /// Holds the texts "0" to "99", each at the index of its own value, for the countdown.
    /// </summary>
    private static readonly byte[][] Digits = BuildDigits(100);

    private readonly World _world;
    /// <summary>
    /// The font comes from the caller and is not unloaded here, so it must stay loaded for as long
    /// as this object draws.
    /// </summary>
    private readonly Font _font;
    /// <summary>
    /// Shared by both full-screen views: the interstitial puts it in the top right corner, the
    /// rewarded video in its lower half once the reward is granted.
    /// </summary>
    private Rectangle _closeButton;
    private Rectangle _skipButton;

    public AdRenderer(World world, Font font)
    {
        _world = world;
        _font = font;
    }

    /// <summary>
    /// Looked up on each use and null when the world has no such system; input and drawing then do
    /// nothing.
    /// </summary>
    private SimulatedAdNetwork? Network => _world.GetSystem<SimulatedAdNetwork>();

    /// <summary>A full-screen ad is up: the game must not read the pointer or the keys.</summary>
    public bool TakesInput => Network?.IsFullScreenShowing == true;

    /// <summary>Passes the player's taps on the ad's own buttons to the network.</summary>
    public void HandleInput()
    {
        // Only the frame in which the left button goes down counts, so holding it does not repeat
        // the action.
        if (Network is not { IsFullScreenShowing: true } network || !Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            return;
        }

        var mouse = Raylib.GetMousePosition();
        // The interstitial branch ends here whether or not the button was hit, so its presses
        // cannot reach the rewarded video's calls below.
        if (network.FullScreen == SimulatedFullScreen.Interstitial)
        {
            if (Raylib.CheckCollisionPointRec(mouse, _closeButton))
            {
                network.CloseInterstitial();
            }

            return;
        }

        // The grant decides what a press means. Before it, the skip button skips and a press
        // elsewhere counts as a click on the ad; after it, only the close button responds.
        if (network.IsRewardGranted && Raylib.CheckCollisionPointRec(mouse, _closeButton))
        {
            network.CloseRewardedVideo();
        }
        else if (!network.IsRewardGranted && Raylib.CheckCollisionPointRec(mouse, _skipButton))
        {
            network.SkipRewardedVideo();
        }
        else if (!network.IsRewardGranted)
        {
            network.ClickRewardedVideo();
        }
    }

    public void Draw()
    {
        if (Network is not { } network)
        {
            return;
        }

        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        // Both full-screen cases return, so the banner is never painted over them.
        switch (network.FullScreen)
        {
            case SimulatedFullScreen.Interstitial:
                DrawInterstitial(network, w, h);
                return;
            case SimulatedFullScreen.RewardedVideo:
                DrawRewarded(network, w, h);
                return;
        }

        if (network.IsBannerOnScreen)
        {
            DrawBanner(w, h);
        }
    }

    private void DrawBanner(int w, int h)
    {
        // A sixteenth of the window's height, but at least 50 pixels: a height of 1280 gives 80,
        // while 720 would give 45 and is raised to 50.
        var height = Math.Max(50, h / 16);
        var top = h - height;
        Raylib.DrawRectangle(0, top, w, height, BannerBack);
        Raylib.DrawRectangle(0, top, w, 2, BannerEdge);
        var size = height * 0.42f;
        // The tag's box grows with the text size and is centred on the strip's height, with 2
        // pixels to spare above and below.
        Raylib.DrawRectangle(8, top + (height / 2) - (int)(size / 2) - 2, (int)(size * 1.6f), (int)size + 4, Accent);
        Text(AdTag, new Vector2(12, top + (height / 2) - (size / 2)), size * 0.9f, BannerBack);
        Centred(BannerText, w / 2f, top + (height / 2f), size, Light);
    }

    private void DrawInterstitial(SimulatedAdNetwork network, int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, Card);
        // Sizes derive from the shorter window side, so text and buttons fit in portrait and
        // landscape alike. A 720 by 1280 window gives a unit of 40.
        var unit = Math.Min(w, h) / 18f;
        Centred(InterstitialTitle, w / 2f, h * 0.38f, unit * 1.2f, Accent);
        Centred(BodyText, w / 2f, h * 0.46f, unit * 0.8f, Dim);
        var radius = unit * 1.1f;
        // Placing the centre 1.6 radii from the top and right edges leaves a gap of 0.6 radius.
        // With a unit of 40 the radius is 44 and the gap about 26 pixels.
        var centre = new Vector2(w - (radius * 1.6f), radius * 1.6f);
        // The touch area is the square around the circle, so presses just outside the round edge,
        // in the corners, count as well.
        _closeButton = new Rectangle(centre.X - radius, centre.Y - radius, radius * 2f, radius * 2f);
        if (network.CanCloseInterstitial)
        {
            Raylib.DrawCircleV(centre, radius, Light);
            Centred(CloseMark, centre.X, centre.Y, radius, Card);
        }
        else
        {
            Raylib.DrawRing(centre, radius - 4f, radius, 0f, 360f, 48, Dim);
            // Rounding up keeps the countdown from showing 0 while time remains: 2.1 seconds left
            // reads 3, and 0.4 reads 1.
            Centred(Number((int)MathF.Ceiling(network.InterstitialSecondsLeft)), centre.X, centre.Y, radius, Light);
        }
    }

    private void DrawRewarded(SimulatedAdNetwork network, int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, Card);
        var unit = Math.Min(w, h) / 18f;
        Centred(RewardedTitle, w / 2f, h * 0.34f, unit * 1.2f, Accent);
        Centred(network.IsRewardGranted ? RewardEarned : RewardedBody, w / 2f, h * 0.42f, unit * 0.8f, network.IsRewardGranted ? Bar : Dim);

        var barWidth = w * 0.7f;
        var barLeft = (w - barWidth) / 2f;
        var barTop = h * 0.5f;
        Raylib.DrawRectangleRounded(new Rectangle(barLeft, barTop, barWidth, unit * 0.6f), 0.5f, 8, ButtonBack);
        // The fill starts at the track's left edge and takes the progress as a share of its width:
        // in a 720 pixel window the track is 504 wide, so a progress of 0.5 fills 252. The value
        // is not clamped here, so it has to lie between 0 and 1.
        Raylib.DrawRectangleRounded(new Rectangle(barLeft, barTop, barWidth * network.RewardedProgress, unit * 0.6f), 0.5f, 8, Bar);

        var buttonWidth = w * 0.5f;
        var buttonHeight = unit * 1.6f;
        // Skip and close use the same place, one after the other, so the layout does not jump when
        // the reward is granted.
        var button = new Rectangle((w - buttonWidth) / 2f, h * 0.62f, buttonWidth, buttonHeight);
        if (network.IsRewardGranted)
        {
            _closeButton = button;
            // An empty rectangle contains no point, so clearing the unused button leaves just the
            // visible one open to presses.
            _skipButton = default;
            Raylib.DrawRectangleRounded(button, 0.4f, 8, Accent);
            Centred(Close, button.X + (button.Width / 2f), button.Y + (button.Height / 2f), unit * 0.9f, Card);
        }
        else
        {
            _skipButton = button;
            _closeButton = default;
            Raylib.DrawRectangleRounded(button, 0.4f, 8, ButtonBack);
            Centred(Skip, button.X + (button.Width / 2f), button.Y + (button.Height / 2f), unit * 0.75f, Light);
        }
    }

    /// <summary>
    /// Centres the text on the given point by measuring it first. Measuring and drawing must use
    /// the same size and spacing, or the text would sit off centre. The corner is rounded to whole
    /// pixels.
    /// </summary>
    private void Centred(byte[] text, float x, float y, float size, Color color)
    {
        // Raylib reads up to the zero byte through a raw pointer, so the array must be pinned
        // during the calls and must come from Utf8, which adds that byte.
        fixed (byte* p = text)
        {
            var measure = Raylib.MeasureTextEx(_font, (sbyte*)p, size, 0f);
            Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(x - (measure.X / 2f)), MathF.Round(y - (measure.Y / 2f))), size, 0f, color);
        }
    }

    /// <summary>
    /// Unlike Centred, this takes the text's top left corner and does no rounding.
    /// </summary>
    private void Text(byte[] text, Vector2 at, float size, Color color)
    {
        fixed (byte* p = text)
        {
            Raylib.DrawTextEx(_font, (sbyte*)p, at, size, 0f, color);
        }
    }

    /// <summary>
    /// Values outside the table are held at its ends: 120 shows as 99 and -1 as 0.
    /// </summary>
    private static byte[] Number(int value) => Digits[Math.Clamp(value, 0, Digits.Length - 1)];

    private static byte[][] BuildDigits(int count)
    {
        var all = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            all[i] = Utf8(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return all;
    }

    private static byte[] Utf8(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // Growing the array by one leaves a zero in the new last byte, which ends the string for
        // native code: "AD" becomes 65, 68, 0. Even an empty text therefore yields one byte, so
        // pinning it gives a valid pointer.
        Array.Resize(ref bytes, bytes.Length + 1);
        return bytes;
    }
}
