using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Stands in for the stage HUD until it lands: each kill shows a floating world-space number,
/// a gem mob's gem is credited at once (the HUD will fly it to the gem counter first), and the
/// next-stage button and tap tutorial are only remembered.
/// </summary>
public sealed class GameplayUIController : ISingletonComponent<GameplayUIController>
{
    private static readonly Prefab DropLabel = new("DropLabel", BuildLabel);
    private readonly Dictionary<int, string> _texts = new();

    public Camera? Camera { get; private set; }

    public bool IsBtnNextStageShown { get; private set; }

    public int DropLabelsShown { get; private set; }

    /// <summary>The amount the last floating number showed.</summary>
    public int LastDropShown { get; private set; }

    public void Init(Camera? camera) => Camera = camera;

    public void ShowBtnNextStage(bool show) => IsBtnNextStageShown = show;

    public void TriggerTutClick() { }

    public void ShowDropEarned(int amount, Vector3 position)
    {
        DropLabelsShown++;
        LastDropShown = amount;
        var label = World.Pool.Spawn(DropLabel, null, position + new Vector3(0, 0.9f, 0)).GetComponent<FloatingLabel>()!;
        label.Show(TextOf(amount));
    }

    public void ShowGemEarned(Vector3 position)
    {
        if (UserData.Instance is { } user) user.Gem += 1;
    }

    // Kill values repeat a lot; keep their texts instead of formatting each time.
    private string TextOf(int amount)
    {
        if (_texts.TryGetValue(amount, out var s)) return s;
        s = "+" + Slave.FormatNumber(amount);
        if (_texts.Count < 4096) _texts[amount] = s;
        return s;
    }

    private static SceneObject BuildLabel()
    {
        var o = new SceneObject("DropLabel");
        var text = o.AddComponent<TextLabel>();
        text.WorldHeight = 0.45f;
        text.Color = new Color(1f, 0.9f, 0.35f);
        o.AddComponent<FloatingLabel>();
        return o;
    }
}

/// <summary>A pooled label that rises and fades, then returns to the pool.</summary>
public sealed class FloatingLabel : Component
{
    private const float Life = 0.9f;
    private float _age;
    private Vector3 _start;
    private TextLabel? _text;

    public void Show(string text)
    {
        _text ??= GetComponent<TextLabel>();
        _text!.Text = text;
        _age = 0;
        _start = Transform.Position;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        var t = _age / Life;
        Transform.Position = _start + new Vector3(0, 0.8f * t, 0);
        if (_text is not null) _text.Color = _text.Color.WithAlpha(1f - t * t);
        if (_age >= Life) World.Pool.Recycle(SceneObject);
    }
}
