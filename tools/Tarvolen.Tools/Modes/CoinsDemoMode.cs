using TARVOLEN.Content;
using TARVOLEN.Progress;
using System.CommandLine;
using System.Numerics;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.UI;
using EngineColor = Tarvolen.Engine.Math.Color;
using Tarvolen.Desktop.Cli;
using Tarvolen.Simulation;

namespace Tarvolen.Tools.Modes;

/// <summary>
/// <c>--coins-demo [window options]</c>: the developer view of the coin animations. Drift payments gather in the
/// gain display, then a race's coins are transferred into the counter with flying coins, over and over.
/// </summary>
internal sealed record CoinsDemoMode(HostOptions Host) : Mode
{
    public const string NAME = "--coins-demo";

    private const int LOOP_FRAMES = 360;
    private const int TRANSFER_FRAME = 150;
    private const int TRANSFER_AMOUNT = 420;

    /// <summary>A screenshot without a frame count catches the transfer mid-way: coins in flight, the counter part-way up.</summary>
    public const int SCREENSHOT_FRAME = TRANSFER_FRAME + 50;

    public static Command CreateCommand(Action<Mode> choose)
    {
        var command = new Command(NAME, "the coin transfer with flying coins, on a loop");
        var window = new ToolWindowOptions(command);
        command.SetAction(r => choose(new CoinsDemoMode(window.Read(r, SCREENSHOT_FRAME))));
        return command;
    }

    // The session keeps its preferences in memory, so the demo's balance never lands in the player's stored coins.
    public override int Run() => DesktopHost.Run(Host, _ =>
    {
        ProgressStore.Set(ProgressStore.Coins, 1250);
        Build();
    });

    /// <summary>Plays a race with drift payments, then the end screen's transfer of its coins, on a loop.</summary>
    private sealed class Script : Component
    {
        protected override FrameHooks Hooks => FrameHooks.Update;

        private int m_frame;

        public CoinTracker Tracker { get; set; } = null!;

        public SpawnUICoins Spawner { get; set; } = null!;

        protected override void Update()
        {
            int frame = m_frame++ % LOOP_FRAMES;
            if (frame == 0) Tracker.StartRace();
            if (frame > 0 && frame < 90 && frame % 15 == 0) Tracker.AddCoinsFromDrift(3);
            if (frame == 10) Tracker.AddCoinsFromDistance(12);
            if (frame == TRANSFER_FRAME - 10) Tracker.EndRace();
            if (frame == TRANSFER_FRAME) Tracker.TransferCoins(TRANSFER_AMOUNT, Spawner);
        }
    }

    private static void Build()
    {
        // Nothing in 3D: the camera only gives the interface its backdrop colour.
        new SceneObject("Camera").AddComponent<Camera>().ClearColor = EngineColor.FromBytes(40, 92, 70);
        var canvas = UiFactory.CreateCanvas("Canvas");
        var panel = UiFactory.CreateImage(canvas.Transform, "EndScreen", EngineColor.FromBytes(18, 26, 40, 225), 32f);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(760f, 520f));
        var title = UiFactory.CreateLabel(panel.Transform, "Title", "<size=44>RACE COINS</size>", 44f);
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(700f, 70f));
        var amount = UiFactory.CreateLabel(panel.Transform, "Amount", "<color=#FFC83C>+" + TRANSFER_AMOUNT + "</color>", 96f);
        amount.Bold = true;
        amount.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(700f, 140f));

        var coins = CoinUiContent.Build(canvas.Transform);
        var script = canvas.AddComponent<Script>();
        script.Tracker = coins.Tracker;
        script.Spawner = CoinUiContent.AddCoinSpawner(canvas.Transform, amount.Rect, coins.CoinIcon);
    }
}
