using Fenwa.Engine.Scene;

namespace Fenwa.Desktop.TestScenes;

/// <summary>Desktop-only scenes that exercise the engine and the host without any template.</summary>
public static class EngineTestScene
{
    public const string Name = "engine-test";
    public const string ProbeObject = "EngineTest";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    static void Build(World world)
    {
        new SceneObject(ProbeObject).AddComponent<EngineTestProbe>();
        EngineTestVisuals.Build(world);
        EngineTestTexts.Build();
    }
}
