using System.Collections;
using Felt.Engine;

namespace Framework;

/// <summary>Runs task routines that can be paused, resumed and stopped, with a finished notice.</summary>
public sealed class TaskManager : Behaviour
{
    public static TaskManager? singleton;

    /// <summary>A routine with run state; <see cref="Finished"/> gets true when <see cref="Stop"/> ended it.</summary>
    public sealed class TaskState
    {
        private readonly IEnumerator coroutine;
        private bool running;
        private bool paused;
        private bool stopped;

        public event Action<bool>? Finished;

        public TaskState(IEnumerator c) => coroutine = c;

        public bool Running => running;
        public bool Paused => paused;

        public void Pause() => paused = true;
        public void Unpause() => paused = false;

        public void Start()
        {
            running = true;
            singleton!.StartRoutine(CallWrapper());
        }

        public void Stop()
        {
            stopped = true;
            running = false;
        }

        private IEnumerator CallWrapper()
        {
            yield return null;
            var e = coroutine;
            while (running)
            {
                if (paused)
                {
                    yield return null;
                }
                else if (e != null && e.MoveNext())
                {
                    // The wrapped routine's own pauses are honoured by waiting on what it yielded.
                    yield return e.Current;
                }
                else
                {
                    running = false;
                }
            }
            Finished?.Invoke(stopped);
        }
    }

    public static TaskState CreateTask(IEnumerator coroutine)
    {
        if (!singleton)
        {
            var o = new SceneObject("TaskManager");
            o.KeepAlive();
            singleton = o.AddComponent<TaskManager>();
        }
        return new TaskState(coroutine);
    }
}

/// <summary>A routine that can be started, paused, resumed and stopped.</summary>
public sealed class Task
{
    private readonly TaskManager.TaskState task;

    public event Action<bool>? Finished;

    public Task(IEnumerator c, bool autoStart = true)
    {
        task = TaskManager.CreateTask(c);
        task.Finished += manual => Finished?.Invoke(manual);
        if (autoStart) Start();
    }

    public bool Running => task.Running;
    public bool Paused => task.Paused;
    public void Start() => task.Start();
    public void Stop() => task.Stop();
    public void Pause() => task.Pause();
    public void Unpause() => task.Unpause();
}
