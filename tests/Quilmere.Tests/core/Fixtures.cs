using common.events;
using Quilmere.Engine;

namespace Quilmere.Tests.Core.Samples
{
    /// <summary>A manager of the tests, in a namespace so its full name differs from its short name.</summary>
    public sealed class SampleManager : Singleton<SampleManager>
    {
    }

    public sealed class SampleRuntime : GameRuntimeBase<SampleRuntime>
    {
    }

    public sealed class SampleLogic : LogicBase
    {
        public int Registered;
        public override void registerEvents() => Registered++;
    }

    /// <summary>A plain scene component that uses the event component.</summary>
    public sealed class Probe : ComponentBase
    {
        public Action? OnUpdate;
        public Action? OnLateUpdate;
        protected override void Update() => OnUpdate?.Invoke();
        protected override void LateUpdate() => OnLateUpdate?.Invoke();
    }

    /// <summary>An animation component with fixed clips.</summary>
    public sealed class FakeClips : Behaviour, IClipPlayer
    {
        public readonly Dictionary<string, float> Clips = new();
        public string? Playing;
        public bool HasClip(string name) => Clips.ContainsKey(name);
        public float PlayExclusive(string name)
        {
            Playing = name;
            return Clips[name];
        }
    }

    /// <summary>A message with one field that its Create leaves alone.</summary>
    public sealed class Ping : GameEventBase<Ping>
    {
        public int n;
        public string? note;

        public static Ping Create(int n)
        {
            var e = Create();
            e.n = n;
            return e;
        }
    }

    /// <summary>A message class with a derived class, for the exact-class rule.</summary>
    public class Animal : GameEventBase<Animal>
    {
    }

    public sealed class Dog : Animal
    {
    }

    /// <summary>An observable property of the tests.</summary>
    public sealed class Level : GameEventBase<Level>
    {
        public int value;

        public static Level Create(int value)
        {
            var e = Create();
            e.value = value;
            return e;
        }
    }
}
