/*
 * Shows a level's stages as a row of marks, one copy of the template for each stage.
 * SetStagesMarks throws away the old set, builds the new one and lays it out; CompletedStage then
 * lights marks by their zero-based place in stageImages, so it depends on the set already being
 * built.
 */
using System.Globalization;
using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation;

/// <summary>The HUD's row of stage marks, rebuilt whenever a level sets itself up.</summary>
public class StagesBar : Component
{
    public Template? stageMark;
    public List<StageMark> stageImages = new();
    /// <summary>Space between two marks, in reference units.</summary>
    public float spacing = 24f;

    public void SetStagesMarks(int stagesCount)
    {
        if (stageImages.Count > 0)
        {
            for (int i = stageImages.Count - 1; i >= 0; i--) Destroy(stageImages[i].SceneObject);
            stageImages.Clear();
        }
        for (int j = 1; j <= stagesCount; j++)
        {
            var copy = stageMark!.Instantiate(Transform);
            // Names count from 1 while the list counts from 0: "StageMark_1" is stageImages[0].
            copy.Name = "StageMark_" + j.ToString(CultureInfo.InvariantCulture);
            var mark = copy.GetComponent<StageMark>()
                ?? throw new InvalidOperationException($"stage mark template '{stageMark.Path}' has no StageMark");
            stageImages.Add(mark);
        }
        Arrange();
    }

    public void CompletedStage(int index)
    {
        if (index >= 0 && index < stageImages.Count) stageImages[index].SetStagePassed(true);
    }

    /// <summary>Splits the bar into equal cells, one mark per cell, in stage order.</summary>
    private void Arrange()
    {
        int n = stageImages.Count;
        for (int i = 0; i < n; i++)
        {
            var w = stageImages[i].GetComponent<Widget>();
            if (w == null) continue;
            // The anchors are shares of the bar's width: with four marks, i = 1 spans 0.25 to 0.5.
            w.anchorMin = new Vector2((float)i / n, 0f);
            w.anchorMax = new Vector2((float)(i + 1) / n, 1f);
            w.pivot = new Vector2(0.5f, 0.5f);
            w.position = Vector2.Zero;
            // The size adds to the anchored cell, so a negative width narrows the mark and leaves
            // the gap.
            w.size = new Vector2(-spacing, 0f);
        }
    }
}
