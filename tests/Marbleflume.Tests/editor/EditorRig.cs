using Marbleflume.Editor;
using Marbleflume.Hosting;
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Tests.Editor;

/// <summary>An editor on a throwaway levels folder, driven through its script commands.</summary>
public sealed class EditorRig
{
    public EditorRig(string? levelsFolder = null, int startLevel = 0, IPrefsStore? prefs = null, bool wide = false, string language = "ko")
    {
        Levels = levelsFolder ?? Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mf-editor-" + Guid.NewGuid().ToString("N"))).FullName;
        App = new EditorApp(new EditorContext
        {
            Resources = new TextResources(TestData.DataDir),
            LevelsFolder = Levels,
            Prefs = prefs ?? new MemoryPrefsStore(),
            Session = new EditorSession { testLevel = startLevel },
            Wide = wide,
            // The message line in a fixed language, whatever the machine runs in.
            Services = new ServiceSet { Device = new LocalDevice { SystemLanguage = language } },
        });
        Output = new StringWriter();
        Runner = new EditorScriptRunner(App, Output);
        Runner.WaitStarted();
    }

    public string Levels { get; }
    public EditorApp App { get; }
    public EditorManager Editor => App.Editor;
    public EditorScriptRunner Runner { get; }
    public StringWriter Output { get; }

    /// <summary>Runs script lines; a line the runner refuses fails the test.</summary>
    public void Do(params string[] lines)
    {
        foreach (var line in lines)
        {
            var error = Runner.Execute(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            Assert.True(error == null, line + ": " + error);
        }
    }

    public string Message => Editor.logText.text;
    public string Cell(int i) => Editor.cellControlPool[i].Code();

    /// <summary>Fills every data field with values that pass the checks.</summary>
    public void ValidFields(int level = 1) => Do(
        "field LEVEL " + level, "field BUBBLE_COUNT 30", "field STAR_SCORE_0 100", "field STAR_SCORE_1 200",
        "field STAR_SCORE_2 300", "field STAR_MAX 400", "field REWARD_COIN 3", "field GROUP_COLOR 7", "field MATCH_RATE 0.5");

    public string FilePath(int level) => Path.Combine(Levels, "LevelData_" + level + ".csv");

    /// <summary>The first data row of a saved level file, as the game's reader sees it.</summary>
    public Dictionary<string, object> SavedRow(int level) => Marbleflume.Level.CSVReader.Parse(File.ReadAllText(FilePath(level)))[0];

    public static string Codes(int count, string code) => string.Join(";", Enumerable.Repeat(code, count));
}
