using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// Compiles, while a stage loads, the code of what first happens only well into play: the first
/// offer popup (its build, show and close, the tweens it starts, the banner it brings, the offer
/// button left behind) and the first upgrade bought. Without this the runtime compiles those
/// methods on the frame they are first needed (over a hundred for the popup, about 10 ms, and
/// again when it closes; tens for a purchase). Compiling runs no game code (not even static
/// constructors), so it can run on a worker and nothing the game does changes; it is done once
/// a process.
/// </summary>
public static class StageCodeWarmup
{
    private static int _started;

    // Types whose methods (and those of their nested closures and iterators) the popup's first
    // show and close and the first purchase reach; generic types over value types are listed as
    // the closed types used.
    private static readonly Type[] Types =
    [
        typeof(IngameOfferController), typeof(GameConfig), typeof(List<bool>), typeof(UIManager), typeof(Popup), typeof(BannerPopup), typeof(PopupIngameOffer),
        typeof(StagePopupLook), typeof(UILook), typeof(ButtonOffer), typeof(GameplayUIController), typeof(AnalyticsNames),
        typeof(AnalyticsService), typeof(EventValue),
        typeof(CollapsibleBanner), typeof(SimulatedAdNetwork), typeof(MediationManager), typeof(AdImpression),
        typeof(Sequence), typeof(Tween), typeof(Tween<Color>), typeof(Tween<Vector3>), typeof(Tween<float>),
        typeof(TweenSettings), typeof(TweenRunner), typeof(UITweens), typeof(TransformTweens),
        typeof(Text), typeof(Image), typeof(RectTransform), typeof(Sprite), typeof(UIAtlas), typeof(CanvasGroup), typeof(LayoutRebuilder), typeof(Transform),
        typeof(LevelController), typeof(EvIngameUpgraded), typeof(IngameUpgradeButton), typeof(EventNames), typeof(SpawnSchedule),
    ];

    /// <summary>Starts compiling on a background thread once per process; later calls do nothing.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        new Thread(() =>
        {
            // Only a head start: whatever is not compiled here is compiled when first called.
            try { Run(); }
            catch (Exception) { }
        }) { IsBackground = true, Name = "stage code warm-up", Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>The compiling itself, on the calling thread: how many methods were prepared.</summary>
    internal static int Run()
    {
        var prepared = 0;
        foreach (var type in Types) prepared += Prepare(type);
        // The runtime's own generics that a spawner upgrade first needs (the spawn order grows and
        // is sorted by random keys): run once on throw-away arrays, which compiles them.
        var batch = new int[1];
        Array.Resize(ref batch, 2);
        Array.Sort(new float[] { 2, 1 }, batch, 0, 2);
        return prepared;
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    internal static int Prepare(Type type)
    {
        if (type.ContainsGenericParameters) return 0;
        var prepared = 0;
        foreach (var method in type.GetMethods(Declared))
            if (TryPrepare(method)) prepared++;
        foreach (var ctor in type.GetConstructors(Declared))
            if (TryPrepare(ctor)) prepared++;
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            prepared += Prepare(nested);
        return prepared;
    }

    private static bool TryPrepare(MethodBase method)
    {
        if (method.IsAbstract || method.GetMethodBody() is null) return false;
        if (method is MethodInfo { IsGenericMethodDefinition: true } generic)
        {
            // Shared code for reference types: one instantiation over the constraint's class serves all.
            var args = generic.GetGenericArguments().Select(ReferenceStandIn).ToArray();
            if (args.Any(a => a is null)) return false;
            try
            {
                method = generic.MakeGenericMethod(args!);
            }
            catch (ArgumentException)
            {
                return false;
            }
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            return false;
        }
    }

    private static Type? ReferenceStandIn(Type parameter)
    {
        if ((parameter.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
        var baseClass = parameter.GetGenericParameterConstraints().FirstOrDefault(c => c.IsClass);
        if (baseClass is not null) return baseClass.ContainsGenericParameters ? null : baseClass;
        return parameter.GetGenericParameterConstraints().Length == 0 ? typeof(object) : null;
    }
}
