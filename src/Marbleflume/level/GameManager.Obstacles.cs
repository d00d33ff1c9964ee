using Marbleflume.Board;
using Marbleflume.Platform;

namespace Marbleflume.Level;

public sealed partial class GameManager
{
    /// <summary>The bomb's and the lightning booster's effects, restarted where they go off.</summary>
    public SceneObject? boomEffect, lazerEffect;

    private const float ObstacleReach = 9f;

    /// <summary>Rebuilds the web groups; in a turn without pops each group grows by one bubble.</summary>
    partial void WebStepImpl()
    {
        var cells = cellManager.cellControlPool;
        for (int i = 0; i < cells.Count; i++) cells[i].webGroupChecked = false;
        bool warned = false;
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (c.webGroupChecked || !CellControl.IsWebStart(c.specialBubbleNumber[1])) continue;
            if (webCount >= webCellControlPool.Length)
            {
                // Past the group lists: the remaining webs neither group nor grow this turn.
                if (!warned) Log.Warning("more than " + webCellControlPool.Length + " web groups; the rest do not grow");
                warned = true;
                break;
            }
            c.WebGroupCheck(webCount);
            webCount++;
        }
        if (popCount != 0 || webCount == 0) return;
        float reach = BottomY() + ObstacleReach;
        for (int g = 0; g < webCount; g++) webTranslated[g] = false;
        for (int g = 0; g < webCount; g++)
        {
            var group = webCellControlPool[g];
            for (int m = group.Count - 1; m >= 0; m--)
            {
                var member = group[m];
                if (member.GameObject.Position.Y >= reach) continue;
                if (member.WebTranslate(g)) break;
            }
        }
    }

    /// <summary>Counters near the bottom count down; one that runs out becomes a blast-proof block.</summary>
    partial void CounterStepImpl()
    {
        float reach = BottomY() + ObstacleReach;
        var counters = counterCellControlPool;
        for (int i = 0; i < counters.Count; i++)
        {
            var c = counters[i];
            if (!c.BubbleOn || c.GameObject.Position.Y >= reach) continue;
            int o = c.specialBubbleNumber[1];
            if (o > 5 && o <= 13)
            {
                c.specialBubbleNumber[1] = o - 1;
                c.CellSet();
            }
            else if (o == 5)
            {
                c.specialBubbleNumber[0] = 1;
                c.specialBubbleNumber[1] = -1;
                c.CellSet();
            }
        }
    }

    /// <summary>Clouds left with no bubble around them fall.</summary>
    partial void LoneCloudStepImpl()
    {
        var clouds = cloudCellControlPool;
        for (int i = 0; i < clouds.Count; i++) clouds[i].CloudAloneCheck();
    }

    private float BottomY() => cellManager.bottomBubbleTransform?.Position.Y ?? 0f;
}
