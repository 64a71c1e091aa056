using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.App;

/// <summary>The first scene: for now a plain title card drawn with the engine's primitives.</summary>
public static class StartScene
{
    public static void Build(AppOptions options)
    {
        var root = new SceneObject("StartScene");
        root.AddComponent<TitleCard>();
    }

    private sealed class TitleCard : Behaviour, IFrameSystem
    {
        public FramePhase Phase => FramePhase.Render;
        public int Order => 0;

        protected override void OnEnable() => EngineLoop.AddSystem(this);
        protected override void OnDisable() => EngineLoop.RemoveSystem(this);

        public void Tick()
        {
            var r = EngineLoop.Renderer!;
            r.Clear(Color.FromBytes(250, 236, 214));
            Rect(r, 60, 420, 600, 440, Color.FromBytes(232, 146, 106));
            Rect(r, 90, 450, 540, 380, Color.FromBytes(255, 248, 236));
            float pulse = 0.5f + 0.5f * MathF.Sin((float)Time.GameTime * 2f);
            for (int i = 0; i < 5; i++)
                Rect(r, 130 + i * 96, 600, 80, 80, Color.Lerp(Color.FromBytes(62, 150, 148), Color.FromBytes(240, 180, 80), (pulse + i * 0.2f) % 1f));
            Rect(r, 160, 200, 400, 100, Color.FromBytes(62, 150, 148));
        }

        private static void Rect(IRenderer r, float x, float y, float w, float h, Color c) =>
            r.DrawQuad(null, new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y), new RectF(0, 0, 1, 1), c);
    }
}
