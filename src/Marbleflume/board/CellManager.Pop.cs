using System.Collections;
using System.Globalization;
using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Board;

public sealed partial class CellManager
{
    /// <summary>Starts the timed pop of the waves.</summary>
    public void ColorPop() => StartCoroutine("ColorPopCoroutine", ColorPopCoroutine());

    /// <summary>Stops a running colour-pop sequence.</summary>
    public void StopColorPop() => StopCoroutine("ColorPopCoroutine");

    private IEnumerator ColorPopCoroutine()
    {
        yield return colorPopDelay;
        for (int k = 0; k < colorPopCellPool.Length; k++)
        {
            var wave = colorPopCellPool[k];
            if (wave.Count == 0) continue;
            gameManager.VibrationLight();
            gameManager.audioManager.WaveSoundPlay(wave);
            for (int i = 0; i < wave.Count; i++) wave[i].Pop();
            yield return colorPopDelay;
        }
        gameManager.NextTurn(false);
    }

    /// <summary>Empties the waves, clears every cell's search flags and puts start in wave 0, taken.</summary>
    internal void StartSearch(CellControl? start)
    {
        ClearWaves();
        ClearSearchFlags();
        if (start == null) return;
        colorPopCellPool[0].Add(start);
        start.colorPopAdded = true;
    }

    internal void ClearWaves()
    {
        for (int i = 0; i < colorPopCellPool.Length; i++) colorPopCellPool[i].Clear();
    }

    internal void ClearSearchFlags()
    {
        for (int i = 0; i < cellControlPool.Count; i++)
        {
            cellControlPool[i].colorPopAdded = false;
            cellControlPool[i].secondBubblePop = false;
        }
    }

    internal int WaveCellCount()
    {
        int n = 0;
        for (int i = 0; i < colorPopCellPool.Length; i++) n += colorPopCellPool[i].Count;
        return n;
    }

    /// <summary>Shows the first free pop effect at pos in the colour; none free, no effect.</summary>
    internal void ShowPopEffect(Vector3 pos, Color color)
    {
        for (int i = 0; i < bubblePopEffectPool.Count; i++)
        {
            var fx = bubblePopEffectPool[i];
            if (fx.ActiveSelf) continue;
            fx.Position = pos;
            if (i < bubblePopEffectParticle[0].Count) bubblePopEffectParticle[0][i].startColor = color;
            if (i < bubblePopEffectParticle[1].Count) bubblePopEffectParticle[1][i].startColor = color;
            fx.SetActive(true);
            return;
        }
    }

    /// <summary>Index of the first hidden score pop-up, or -1.</summary>
    internal int TakePlusScore()
    {
        var pool = gameManager.plusScorePool;
        for (int i = 0; i < pool.Count; i++)
            if (!pool[i].ActiveSelf) return i;
        return -1;
    }

    internal CollectBubbleControl? TakeCollectBubble()
    {
        var pool = gameManager.collectBubbleControlPool;
        for (int i = 0; i < pool.Count; i++)
            if (!pool[i].GameObject.ActiveSelf) return pool[i];
        return null;
    }

    /// <summary>A pop-up's text: the colour lifted towards white.</summary>
    internal static Color PopupTextColour(Color c) =>
        new(MathF.Min(1f, (c.r + 1.6f) / 2f), MathF.Min(1f, (c.g + 1.6f) / 2f), MathF.Min(1f, (c.b + 1.6f) / 2f), MathF.Min(1f, (c.a + 1.6f) / 2f));

    private static readonly string?[] numberTexts = new string?[2048];

    /// <summary>Decimal text of a score, cached so repeated scores do not allocate.</summary>
    internal static string NumberText(int n)
    {
        if (n < 0 || n >= numberTexts.Length) return n.ToString(CultureInfo.InvariantCulture);
        return numberTexts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    internal Marbleflume.Presentation.AudioManager Audio => gameManager.audioManager;
}
