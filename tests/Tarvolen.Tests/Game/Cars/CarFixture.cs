using System.Numerics;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Tests.Game.Cars;

/// <summary>
/// One player car on stage 1 (a ring with two long straights), no automatic drift, log captured. The car starts on
/// the first straight (the lap tile), just past the start line.
/// </summary>
internal sealed class CarFixture : IDisposable
{
    public const int STAGE = 1;

    public CarFixture(CarTuning? tuning = null, int laps = 2, bool autoDrift = false)
    {
        Log.SetSinks(Capture);
        Simulation = new DriveSimulation(STAGE, new DriveSimulationOptions { Tuning = tuning ?? CarTuning.Player, Laps = laps, AutoDrift = autoDrift });
    }

    public CaptureLogSink Capture { get; } = new();

    public DriveSimulation Simulation { get; }

    public TrackCarMovement Car => Simulation.Car;

    public Track Track => Simulation.Track;

    public float L => Track.PieceEdgeLength;

    /// <summary>The tile <paramref name="steps"/> along the loop from the car's counted tile.</summary>
    public Point Ahead(int steps)
    {
        var p = Car.CurPoint;
        for (int i = 0; i < steps; i++) p = Track.GetNextPoint(p);
        return p;
    }

    /// <summary>The centre of a tile at the car's height.</summary>
    public Vector3 Centre(Point p) => Track.PointToVector(p) + new Vector3(0f, TrackCarMovement.CAR_HEIGHT, 0f);

    public void Place(Vector3 position) => Car.Transform.Position = position;

    public void Step(int frames = 1) => Simulation.Host.Step(frames);

    public bool Logged(string message) => Capture.Lines.Exists(l => l.Message == message);

    public void Dispose()
    {
        Simulation.Dispose();
        Log.SetSinks(new ConsoleLogSink());
    }
}
