using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.Missions;

/// <summary>
/// Scrolls a row of statistic texts from right to left like a news ticker: names and values alternate, a
/// name sits close to its value and a wider gap separates one pair from the next. Labels are copies of the
/// children "NameText" and "ValueText"; those that leave the view on the left are reused on the right.
/// </summary>
public class StatsTicker : Component
{
    /// <summary>Most labels added in one frame.</summary>
    private const int MaxSpawnsPerFrame = 31;

    /// <summary>The texts to show: names at even indices, values at odd ones. Set by the game.</summary>
    public static Func<List<string>>? GetTickerStatsFunc;

    public Text? templateText;
    public Text? templateValueText;
    public readonly List<Text> activeStatsTexts = new();
    public readonly List<Text> textPoolTexts = new();
    public readonly List<Text> valuePoolTexts = new();
    public RectTransform? rectTransform;
    public List<string> statsStrings = new();
    public int firstTickerStatIndex = -1;
    public int lastTickerStatIndex = -1;

    /// <summary>The gap between one pair and the next (a name and its value stand a third of it apart).</summary>
    public float spacing;

    /// <summary>Scrolling speed in UI units per second.</summary>
    public float speed = 1;

    protected override void OnCreate()
    {
        templateText = Transform.Find("NameText")?.SceneObject.GetComponent<Text>();
        templateValueText = Transform.Find("ValueText")?.SceneObject.GetComponent<Text>();
        templateText?.SceneObject.SetActive(false);
        templateValueText?.SceneObject.SetActive(false);
        rectTransform = Transform as RectTransform;
    }

    protected override void OnEnable()
    {
        if (GetTickerStatsFunc is null)
        {
            SceneObject.SetActive(false);
            return;
        }
        statsStrings = GetTickerStatsFunc() ?? new List<string>();
        firstTickerStatIndex = 0;
        lastTickerStatIndex = 0;
        Step();
    }

    protected override void OnUpdate() => Step();

    protected override void OnDisable()
    {
        ClearPool(activeStatsTexts);
        ClearPool(textPoolTexts);
        ClearPool(valuePoolTexts);
    }

    private void Step()
    {
        if (activeStatsTexts.Count == 0) SpawnTickerText();
        if (activeStatsTexts.Count == 0) return;

        MoveStatAlong(activeStatsTexts[0]);
        for (int p = 1; p < activeStatsTexts.Count; p++)
            AllignToPrevious(activeStatsTexts[p - 1], activeStatsTexts[p], Gap(p - 1));

        float width = rectTransform?.Rect.Width ?? 0;
        for (int i = 0; i < MaxSpawnsPerFrame && RectOf(activeStatsTexts[^1]).AnchoredPosition.X < width; i++)
        {
            int before = activeStatsTexts.Count;
            SpawnTickerText();
            // A kind of label without its template is not spawned, and the row stops there.
            if (activeStatsTexts.Count == before) break;
            int last = activeStatsTexts.Count - 1;
            AllignToPrevious(activeStatsTexts[last - 1], activeStatsTexts[last], Gap(last - 1));
        }

        var leftmost = activeStatsTexts[0];
        var leftRect = RectOf(leftmost);
        if (leftRect.AnchoredPosition.X < -leftRect.Rect.Width)
        {
            (firstTickerStatIndex % 2 == 0 ? textPoolTexts : valuePoolTexts).Add(leftmost);
            activeStatsTexts.RemoveAt(0);
            leftmost.SceneObject.SetActive(false);
            firstTickerStatIndex = (firstTickerStatIndex + 1) % statsStrings.Count;
        }
    }

    /// <summary>The gap after the label at position <paramref name="p"/>: full after a value, a third after a name.</summary>
    private float Gap(int p) => (firstTickerStatIndex + p) % 2 == 1 ? spacing : 0.33f * spacing;

    /// <summary>Adds the next text's label at the right end; nothing when there are no texts.</summary>
    public void SpawnTickerText()
    {
        if (statsStrings.Count == 0) return;
        int index = lastTickerStatIndex % statsStrings.Count;
        bool name = index % 2 == 0;
        var template = name ? templateText : templateValueText;
        if (template is null) return;
        var pool = name ? textPoolTexts : valuePoolTexts;

        Text label;
        if (pool.Count > 0)
        {
            label = pool[0];
            pool.RemoveAt(0);
        }
        else label = Instantiate(template.SceneObject).GetComponent<Text>()!;

        label.SceneObject.SetActive(true);
        label.Value = statsStrings[index];
        label.Transform.SetParent(Transform, keepWorld: false);
        label.Transform.Position = template.Transform.Position;
        if (activeStatsTexts.Count > 0)
            AllignToPrevious(activeStatsTexts[^1], label, Gap(activeStatsTexts.Count - 1));
        activeStatsTexts.Add(label);
        lastTickerStatIndex = (lastTickerStatIndex + 1) % statsStrings.Count;
    }

    /// <summary>Places the right label the gap after the left one's right edge, on the left one's line.</summary>
    public void AllignToPrevious(Text left, Text right, float gap)
    {
        var l = RectOf(left);
        RectOf(right).AnchoredPosition = new Vector2(l.AnchoredPosition.X + l.Rect.Width + gap, l.AnchoredPosition.Y);
    }

    /// <summary>Moves the label left by this frame's share of the speed.</summary>
    public void MoveStatAlong(Text label)
    {
        var rt = RectOf(label);
        rt.AnchoredPosition = rt.AnchoredPosition with { X = rt.AnchoredPosition.X - speed * Time.DeltaTime };
    }

    /// <summary>Destroys each label's object and empties the list.</summary>
    public static void ClearPool(List<Text> labels)
    {
        foreach (var label in labels) Destroy(label.SceneObject);
        labels.Clear();
    }

    private static RectTransform RectOf(Text label) => (RectTransform)label.Transform;
}
