using Fenwa.Engine.Scene;
using Vexa;

namespace Fenwa.Core.scenes;

/// <summary>
/// The system's scenes by name, built in code. Each builder makes that scene's objects and
/// sets their scene values; a builder runs inside a batch, so lifecycle steps start after it.
/// </summary>
public static class SceneCatalog
{
    public const string SampleScene = "SampleScene";
    public const string ExportScene = "_ExportScene";
    public const string CardSlideSceneNew = "CardSlideSceneNew";
    public const string WhatsNew = "WhatsNew";
    public const string ThemeTestingScene = "ThemeTestingScene";

    public static IReadOnlyList<string> Names { get; } =
        new[] { SampleScene, ExportScene, CardSlideSceneNew, WhatsNew, ThemeTestingScene };

    public static void RegisterAll(World world)
    {
        world.Scenes.Register(SampleScene, BuildSampleScene);
        world.Scenes.Register(ExportScene, BuildExportScene);
        world.Scenes.Register(CardSlideSceneNew, BuildCardSlideSceneNew);
        world.Scenes.Register(WhatsNew, BuildWhatsNew);
        world.Scenes.Register(ThemeTestingScene, BuildThemeTestingScene);
    }

    /// <summary>The main scene: template catalogue preview and editing.</summary>
    public static void BuildSampleScene(World world) => SampleSceneBuilder.Build();

    /// <summary>Records a particle template into a video.</summary>
    public static void BuildExportScene(World world) => ExportSceneBuilder.Build();

    /// <summary>Records a saved story theme into a video or a still picture.</summary>
    public static void BuildCardSlideSceneNew(World world) => CardSlideSceneBuilder.Build();

    /// <summary>The what's-new screen: banners and a story theme preview.</summary>
    public static void BuildWhatsNew(World world) => WhatsNewSceneBuilder.Build();

    /// <summary>The developer test panel over the story editor.</summary>
    public static void BuildThemeTestingScene(World world) => ThemeTestingSceneBuilder.Build();
}
