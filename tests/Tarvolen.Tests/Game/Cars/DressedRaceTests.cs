using TARVOLEN;

namespace Tarvolen.Tests.Game.Cars;

/// <summary>
/// The simulator's figures are what a player meets only if the bare race it runs is the race the game shows: the same
/// frames for every car whether the track's scene objects (tiles, coins, obstacles, scenery) and the cars' looks are
/// built or not.
/// </summary>
public class DressedRaceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(1001)] // once 3,629 frames bare against 4,235 dressed, with a bot stalling three times
    [InlineData(45828)]
    public void EveryCarDrivesTheSameFramesBareAndDressed(int stage)
    {
        var bare = Trace(stage, dressed: false);
        var dressed = Trace(stage, dressed: true);
        Assert.Equal(bare.Count, dressed.Count);
        for (int frame = 0; frame < bare.Count; frame++)
        {
            Assert.True(bare[frame].SequenceEqual(dressed[frame]), $"stage {stage}: the cars part at frame {frame}");
        }
    }

    /// <summary>Every car's position, heading and speed after each frame of the race, until all have finished.</summary>
    private static List<float[]> Trace(int stage, bool dressed)
    {
        using var simulation = new DriveSimulation(stage, new DriveSimulationOptions { BuildTrack = dressed, CarLooks = dressed, Player = PlayerModel.Good });
        var cars = simulation.Race.Cars;
        var frames = new List<float[]>();
        simulation.Start();
        while (!simulation.Race.AllFinished && frames.Count < 60 * 300)
        {
            simulation.Host.Step();
            var frame = new float[cars.Count * 4];
            for (int i = 0; i < cars.Count; i++)
            {
                var movement = cars[i].CarMovement;
                var position = movement.Transform.Position;
                (frame[i * 4], frame[i * 4 + 1], frame[i * 4 + 2], frame[i * 4 + 3]) = (position.X, position.Z, movement.ForwardYaw, movement.Speed);
            }
            frames.Add(frame);
        }

        Assert.True(simulation.Race.AllFinished, $"stage {stage} did not finish");
        return frames;
    }
}
