using System.Collections;
using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>
/// Tells the player, once a run, that progress is not being saved (naming the folder), and that an
/// unreadable save was kept aside (naming the copy). The log alone would let a whole session be lost unseen.
/// </summary>
public sealed class SaveProblemNotice : Behaviour
{
    public const int CannotSaveRow = TextRows.CannotSave;
    public const int KeptAsideRow = TextRows.SaveKeptAside;
    public const float ShowSeconds = 8f;

    public ISavedStore store = null!;
    public UIManager ui = null!;
    public SceneObject? panel;
    public TextLabel? titleLabel, pathLabel;

    private bool cannotSaveShown, keptAsideShown, watching;
    private readonly Queue<(int row, string path)> waiting = new();
    private Routine? showing;

    /// <summary>How often a notice was put on screen in this run.</summary>
    public int ShownCount { get; private set; }

    protected override void Start()
    {
        if (!watching) { store.WriteFailed += OnWriteFailed; watching = true; }
        // One frame later the text table is read and the first screens are up.
        StartCoroutine(CheckAtStart());
    }

    private IEnumerator CheckAtStart()
    {
        yield return null;
        if (store.RecoveredFrom != null && !keptAsideShown)
        {
            keptAsideShown = true;
            Queue(KeptAsideRow, store.RecoveredFrom);
        }
        if (store.WritesFailing) OnWriteFailed();
    }

    private void OnWriteFailed()
    {
        if (cannotSaveShown) return;
        cannotSaveShown = true;
        Queue(CannotSaveRow, store.Folder);
    }

    private void Queue(int row, string path)
    {
        waiting.Enqueue((row, path));
        if (showing == null || showing.Done) showing = StartCoroutine(ShowAll());
    }

    private IEnumerator ShowAll()
    {
        var wait = new WaitForSecondsRealtime(ShowSeconds);
        while (waiting.Count > 0)
        {
            var (row, path) = waiting.Dequeue();
            if (titleLabel != null) titleLabel.text = ui.Text(row);
            if (pathLabel != null) pathLabel.text = path;
            panel?.SetActive(true);
            ShownCount++;
            yield return wait;
        }
        panel?.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Not a leak: the store outlives a scene, so a scene that goes must not stay subscribed.
        if (watching) { store.WriteFailed -= OnWriteFailed; watching = false; }
    }
}
