using System.Runtime.ExceptionServices;
using Tarvolen.Engine;
using Tarvolen.Engine.Math;

namespace Tarvolen.Desktop.Hosting;

/// <summary>
/// A mode's scene set-up run on a thread of its own while the main thread opens the window (the two are the longest
/// steps to the first frame and need nothing of each other). The set-up gets the engine as its current one and the
/// starting thread's shared generator, which comes back with <see cref="Wait"/>: the scenes, and every number drawn,
/// are what a set-up on the main thread would give.
/// </summary>
internal sealed class SetUpThread
{
    // As much stack as the main thread has: a set-up builds deep scene trees.
    private const int STACK_BYTES = 8 << 20;

    private readonly GameEngine m_engine;
    private readonly Thread m_thread;
    private Random? m_generator;
    private ExceptionDispatchInfo? m_failure;

    public SetUpThread(GameEngine engine, Action<GameEngine> setUp)
    {
        m_engine = engine;
        m_generator = SharedRandom.ThreadGenerator;
        m_thread = new Thread(() => Run(setUp), STACK_BYTES) { Name = "Scene set-up", IsBackground = true };
        m_thread.Start();
    }

    /// <summary>Waits for the set-up and takes its generator back on this thread; throws what the set-up threw.</summary>
    public void Wait()
    {
        m_thread.Join();
        SharedRandom.ThreadGenerator = m_generator;
        m_engine.MakeCurrent();
        m_failure?.Throw();
    }

    private void Run(Action<GameEngine> setUp)
    {
        m_engine.MakeCurrent();
        SharedRandom.ThreadGenerator = m_generator;
        try
        {
            setUp(m_engine);
        }
        catch (Exception e)
        {
            m_failure = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            m_generator = SharedRandom.ThreadGenerator;
        }
    }
}
