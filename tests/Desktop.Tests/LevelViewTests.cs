/*
 * Boots the game at level 1 without a network, steers the player and checks both his position and
 * the drawn picture. The HeadlessHost advances the game, while Shoot draws its current state
 * through the world and canvas renderers and saves a picture under the artifacts folder. The test
 * first walks him along the west wall, then puts him behind the forest sign and reads the pixel at
 * his chest. Data folder and reachability source are static, so they are set before the boot.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Controllers;
using Desktop.Rendering;
using Desktop.Ui;
using Engine.Cameras;
using Engine.Device;
using Engine.Input;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;
using Engine.Storage;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using InputState = Engine.Input.Input;

namespace Desktop.Tests;

/// <summary>The shipped level played headless and drawn through the desktop's renderers, as the window shows it.</summary>
public sealed class LevelViewTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>
    /// A folder of its own for each test instance, so saved data from another run cannot change how
    /// the level starts.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("level-view-").FullName;
    /// <summary>
    /// Read when the instance is created, before the test replaces the static source, so Dispose
    /// can put the earlier one back.
    /// </summary>
    private readonly IReachabilitySource _reachability = DeviceInfo.ReachabilitySource;

    public void Dispose()
    {
        DeviceInfo.ReachabilitySource = _reachability;
        Directory.Delete(_dir, recursive: true);
    }

    private static string Artefact(string name)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "artifacts", name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }

    /// <summary>Draws the world and the interface as the window does and writes the picture; the picture stays loaded for checks.</summary>
    private static Raylib_cs.Image Shoot(WorldRenderer world, CanvasRenderer canvas, string file)
    {
        var target = Raylib.LoadRenderTexture(Width, Height);
        try
        {
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            world.Draw();
            canvas.Draw();
            Raylib.EndTextureMode();
            Raylib.EndDrawing();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            // Drops the alpha that blending leaves in the target, so the saved picture is not
            // see-through. The caller must unload the returned image.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            Assert.True(Raylib.ExportImage(image, file), "The picture could not be written to " + file);
            return image;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    [DisplayFact]
    public async Task The_player_walks_along_the_edge_of_the_level_and_is_seen_behind_the_forest_sign()
    {
        await TestDisplay.EnsureAsync();
        DataFolder.Use(_dir);
        DeviceInfo.ReachabilitySource = new FixedReachability(NetworkReachability.NotReachable);
        using var host = new HeadlessHost();
        InputState.SetScreenSize(new Vector2(Width, Height));
        Game.GameBoot.Start(new Game.GameBoot.Options { StartLevel = 1 });
        PlayerBehaviour? player = null;
        // The condition also stores the player it finds. It is tried for up to 10 seconds because
        // the level is not there as soon as Start returns.
        Assert.True(host.RunUntil(() => (player = InGameController.Instance?.CurrentLevel?.GetComponentInChildren<PlayerBehaviour>()) is not null, 10), "the level did not start");
        host.Run(1.5);
        var level = InGameController.Instance!.CurrentLevel!;
        var area = level.GetComponentInChildren<PlayArea>()!;
        var stick = level.GetComponentInChildren<Joystick>(includeInactive: true)!;
        var sign = level.GetComponentsInChildren<ModelRenderer>().Single(m => m.GameObject.Name == "ForestSign");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "level view test");
        Assert.True(Raylib.IsWindowReady(), "The window did not open.");
        try
        {
            using var world = new WorldRenderer(host.World);
            using var canvas = new CanvasRenderer();

            // Along the west edge: pushed out and forward, he slides north on the wall and never leaves.
            player!.Transform.Position = new Vector3(area.MinX + 1.5f, 0f, 14f);
            host.Run(1);
            // The direction is about (-0.71, 0.71), so he pushes against the wall and walks north
            // at the same time.
            stick.Override = Vector2.Normalize(new Vector2(-1f, 1f));
            var lowestX = float.MaxValue;
            // Stops once z passes 24 or after 6 seconds. The result is not used; the check below
            // asks for z above 20, from a start at 14.
            host.RunUntil(() =>
            {
                lowestX = MathF.Min(lowestX, player.Transform.Position.X);
                return player.Transform.Position.Z > 24f;
            }, 6);
            var edge = Shoot(world, canvas, Artefact("level-edge.png"));
            Raylib.UnloadImage(edge);
            stick.Override = Vector2.Zero;
            Assert.True(player.Transform.Position.Z > 20f, "he did not walk along the edge: " + player.Transform.Position);
            // He starts 1.5 from the limit, so his lowest x must lie between the limit and that
            // start.
            Assert.InRange(lowestX, area.MinX, area.MinX + 1.5f);

            // Behind the forest sign: the sign fades, so his body shows through it.
            player.Transform.Position = sign.Transform.Position + new Vector3(0f, 0f, 1f);
            host.Run(1.5);
            // The fade is checked before the picture is taken, so a wrong colour below is not just
            // a fade still under way.
            Assert.Equal(Camera.Main!.GetComponent<OccluderFade>()!.FadedAlpha, sign.Tint.A, 3);
            var behind = Shoot(world, canvas, Artefact("behind-sign.png"));
            try
            {
                // Projects a point 1.2 above his position to the screen. Its y counts from the
                // bottom, so the row is flipped for the image.
                var chest = Engine.Ui.UiProjection.WorldToScreen(Camera.Main!, player.Transform.Position + new Vector3(0f, 1.2f, 0f), new Vector2(Width, Height), out _);
                var seen = Raylib.GetImageColor(behind, (int)chest.X, Height - 1 - (int)chest.Y);
                var board = sign.Parts[1].Color;
                // Sums the differences of the three channels, from 0 to 765: being off by 15 in
                // each gives 45 and passes.
                var distance = Math.Abs(seen.R - (board.R * 255)) + Math.Abs(seen.G - (board.G * 255)) + Math.Abs(seen.B - (board.B * 255));
                Assert.True(distance > 40, "the sign's own colour covers him: (" + seen.R + ", " + seen.G + ", " + seen.B + ")");
            }
            finally
            {
                Raylib.UnloadImage(behind);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
