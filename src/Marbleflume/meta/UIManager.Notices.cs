using System.Collections;
using System.Globalization;
using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>Why a tap did nothing: too few coins for an offer, a locked level, no level after the last.</summary>
public sealed partial class UIManager
{
    public SceneObject? coinNotice;
    public TextLabel? coinNoticeLabel;
    private Routine? coinNoticeRoutine;

    /// <summary>The offer on the named button costs more coins than the player has: said on the price itself, and
    /// where coins come from (the map's free coins, daily bonus and wheel) in the message line.</summary>
    public void NotEnoughCoins(string buttonName)
    {
        PlayRefusal();
        // Below the windows that sell things, clear of the notice on the price.
        ShowMessage(CoinsOnTheMapText(), -640f);
        var button = Scene.Find(buttonName);
        if (coinNotice == null || coinNoticeLabel == null || button == null || !button.ActiveInHierarchy) return;
        var rect = button.GetComponent<RectTransform>();
        var notice = coinNotice.GetComponent<RectTransform>();
        if (rect == null || notice == null) return;
        var (min, size) = rect.CanvasRect;
        notice.SizeDelta = size + new Vector2(24, 16);
        coinNoticeLabel.text = Text(TextRows.NotEnoughCoins);
        coinNotice.SetAsLastSibling();
        coinNotice.SetActive(true);
        var centre = min + size / 2;
        coinNotice.Position = new Vector3(centre.X, centre.Y, coinNotice.Position.Z);
        StopCoroutine(coinNoticeRoutine);
        coinNoticeRoutine = StartCoroutine(HideCoinNotice());
    }

    private IEnumerator HideCoinNotice()
    {
        yield return new WaitForSecondsRealtime(1.6f);
        coinNotice?.SetActive(false);
    }

    /// <summary>A level the player may not open yet: after the last level, more are coming; else the level to clear first.</summary>
    public void LevelRefused(int level)
    {
        PlayRefusal();
        int current = gameManager.store.GetInt("CLEAR_LEVEL", 0) + 1;
        if (level > gameManager.levelCount || current > gameManager.levelCount) ShowMessage(Text(TextRows.MoreLevelsSoon));
        else ShowMessage(Text(TextRows.LevelLocked).Replace("{0}", current.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    /// <summary>The pointer to free coins, naming the map's buttons as they are labelled in the language in use.</summary>
    public string CoinsOnTheMapText() =>
        Text(TextRows.CoinsOnTheMap).Replace("{0}", Text(RewardTexts.MapFree), StringComparison.Ordinal)
            .Replace("{1}", Text(RewardTexts.MapBonus), StringComparison.Ordinal)
            .Replace("{2}", Text(RewardTexts.MapWheel), StringComparison.Ordinal);

    private void PlayRefusal()
    {
        gameManager.audioManager.ErrorSoundPlay();
        gameManager.VibrationLight();
    }
}
