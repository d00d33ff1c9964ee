using System.Globalization;
using Marbleflume.Level;
using Marbleflume.Platform;
using Marbleflume.Scenes;
using Marbleflume.Solver;

namespace Marbleflume.Editor;

/// <summary>
/// Calibration of the level being edited: the solver plays it in the background with its seeded runs and fills
/// the shot count, the three star scores, the gauge top and the difficulty class by the rules every shipped level
/// meets. The editor stays usable meanwhile; the message line shows the runs played, and it can be stopped.
/// </summary>
public sealed partial class EditorManager
{
    public SceneObject? calibrateButton, calibrateCancelButton;

    private Task<CalibratedLevel?>? calibration;
    private CancellationTokenSource? calibrationCancel;
    private int calibrationRuns, shownCalibrationRuns = -1;

    /// <summary>The solver settings of a calibration: the same seeds and runs as the shipped levels'.</summary>
    public SolverOptions calibrationOptions = new() { Seed = 1, Runs = Calibration.Runs, Threads = 1 };

    public bool Calibrating => calibration != null;

    /// <summary>Starts the solver on the level as it stands now; a second press while it runs does nothing.</summary>
    public void Calibrate()
    {
        if (calibration != null) return;
        string cells = CellText();
        if (LevelTable.GoalCount(cells) == 0) { DebugLog(text(EditorTexts.CalibrateNothing), Red); return; }
        string table = CalibrationTable(cells);
        if (LevelTable.Check(CSVReader.Parse(table)) is { } problem) { DebugLog(text(EditorTexts.CalibrateFailed) + ": " + problem, Red); return; }
        int lv = level > 0 ? level : 1;
        // The designer's difficulty class sets how many of the seeded runs the shots should carry through.
        double want = levelDifficultty <= 0 ? 0.9 : levelDifficultty == 1 ? 0.7 : 0.5;
        calibrationCancel = new CancellationTokenSource();
        calibrationRuns = 0;
        shownCalibrationRuns = -1;
        var options = new SolverOptions
        {
            Seed = calibrationOptions.Seed, Runs = calibrationOptions.Runs, Threads = 1, Cancel = calibrationCancel.Token,
            RunDone = _ => Interlocked.Increment(ref calibrationRuns),
        };
        calibration = Task.Run(() => LevelCalibrator.CalibrateNew("LevelData_" + lv.ToString(CultureInfo.InvariantCulture), table, lv, options, want));
        ShowCalibrateButtons();
        CalibrationProgress();
    }

    /// <summary>Stops a running calibration; the fields stay as they were.</summary>
    public void CalibrateCancel() => calibrationCancel?.Cancel();

    /// <summary>Called every frame: the progress line while the solver plays, the fields once it is done.</summary>
    private void CalibrationCheck()
    {
        if (calibration == null) return;
        if (!calibration.IsCompleted) { CalibrationProgress(); return; }
        var task = calibration;
        calibration = null;
        calibrationCancel?.Dispose();
        calibrationCancel = null;
        ShowCalibrateButtons();
        if (task.IsCanceled || task.Exception?.InnerException is OperationCanceledException) { DebugLog(text(EditorTexts.CalibrateStopped), Yellow); return; }
        if (task.IsFaulted)
        {
            Log.Warning("editor: calibration failed: " + task.Exception?.InnerException?.Message);
            DebugLog(text(EditorTexts.CalibrateFailed), Red);
            return;
        }
        if (task.Result is not { } c) { DebugLog(text(EditorTexts.CalibrateFailed), Red); return; }
        FillFromCalibration(c);
    }

    private void CalibrationProgress()
    {
        int runs = Volatile.Read(ref calibrationRuns);
        if (runs == shownCalibrationRuns) return;
        shownCalibrationRuns = runs;
        // Shown without fading while it lasts.
        StopCoroutine("LogFade");
        logText.text = text(EditorTexts.CalibrateProgress).Replace("{0}", runs.ToString(CultureInfo.InvariantCulture));
        logText.color = Yellow;
        if (logBack != null) logBack.color = LogBackColour;
    }

    private void FillFromCalibration(CalibratedLevel c)
    {
        dataInputField[1].text = Num(c.Shots);
        dataInputField[2].text = Num(c.Stars.S0);
        dataInputField[3].text = Num(c.Stars.S1);
        dataInputField[4].text = Num(c.Stars.S2);
        dataInputField[5].text = Num(c.Stars.Max);
        if (c.Difficulty >= 0 && c.Difficulty < difficultyToggle.Length) SwitchOn(difficultyToggle, c.Difficulty);
        levelDifficultty = c.Difficulty;
        // The calibration may have dropped preset colours that made every run the same game.
        var preset = TableText.Get(c.Table, "BUBBLE_COLOR") ?? "x";
        if (preset.Length - 1 != sequenceBubbleNumber.Count)
        {
            sequenceBubbleNumber.Clear();
            for (int i = 1; i < preset.Length; i++) sequenceBubbleNumber.Add(preset[i] - '0');
            SequenceBubbleSet();
        }
        var r = c.Result;
        DebugLog(text(EditorTexts.CalibrateDone)
            .Replace("{0}", Num(c.Shots))
            .Replace("{1}", Pct(r.ClearRate * 100))
            .Replace("{2}", Pct(r.Stars1Pct))
            .Replace("{3}", Pct(r.Stars3Pct)), Green);
    }

    /// <summary>The level as the editor would save it, with stand-in star scores where the fields hold none yet.</summary>
    private string CalibrationTable(string cells)
    {
        var row = DataRow();
        row[1] = cells;
        if (!int.TryParse(row[2], NumberStyles.None, CultureInfo.InvariantCulture, out int shots) || shots < 1) row[2] = "50";
        row[5] = "100"; row[6] = "200"; row[7] = "300"; row[8] = "400";
        if (!int.TryParse(row[9], NumberStyles.None, CultureInfo.InvariantCulture, out _)) row[9] = "0";
        if (row[10].Length != 5) row[10] = "x0000";
        if (row[11].Length != 5) row[11] = "OOOOO";
        if (!int.TryParse(row[12], NumberStyles.None, CultureInfo.InvariantCulture, out _)) row[12] = "0";
        if (!TryDecimal(row[13], out _)) row[13] = "1";
        return CSVReader.Write(Header, new[] { row });
    }

    private void ShowCalibrateButtons()
    {
        calibrateButton?.SetActive(calibration == null);
        calibrateCancelButton?.SetActive(calibration != null);
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Pct(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);
}
