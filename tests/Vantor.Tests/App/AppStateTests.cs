using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using _Halden_;
using _Halden_.KnowledgeTest.UI;
using _Halden_.Scripts.GCS;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.App;

[Collection("App")]
public sealed class AppStateTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Type[] MutableCollections =
        { typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(SortedDictionary<,>) };

    /// <summary>The member a static field stands for: the property of a compiler-made backing field, else the field.</summary>
    private static string MemberName(FieldInfo f)
    {
        var name = f.Name;
        return name.StartsWith('<') && name.Contains(">k__BackingField", StringComparison.Ordinal) ? name[1..name.IndexOf('>')] : name;
    }

    private static bool IsMutableState(FieldInfo f)
    {
        if (f.IsLiteral) return false;
        if (!f.IsInitOnly) return true;
        var t = f.FieldType;
        return t.IsGenericType && MutableCollections.Contains(t.GetGenericTypeDefinition());
    }

    /// <summary>
    /// Every static of the application that can change while it runs is reset with the runtime, reset by its owner,
    /// or kept on purpose: a new one that is none of these fails here, naming it.
    /// </summary>
    [Fact]
    public void Every_mutable_static_of_the_application_is_covered_by_the_reset()
    {
        var covered = new HashSet<string>(AppState.Statics.Select(e => e.Type.FullName + "." + e.Member));
        foreach (var (type, members, _) in AppState.OwnResets) foreach (var m in members) covered.Add(type.FullName + "." + m);
        foreach (var (type, member, _) in AppState.Kept) covered.Add(type.FullName + "." + member);

        var exempt = new HashSet<string>
        {
            // lookup tables filled once when their type loads and only read afterwards
            "_Halden_.Entities.ScenarioState.Headings",
            "_Halden_.Entities.ScenarioState.MemberNames",
        };

        var uncovered = typeof(AppState).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<CompilerGeneratedAttribute>() is null && !t.Name.StartsWith('<'))
            .SelectMany(t => t.GetFields(Statics).Where(IsMutableState).Select(f => t.FullName + "." + MemberName(f)))
            .Where(n => !covered.Contains(n) && !exempt.Contains(n))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
        Assert.True(uncovered.Count == 0, "statics the application-state reset does not cover: " + string.Join(", ", uncovered));

        // and every listed member exists, so a rename cannot leave a stale entry behind
        foreach (var e in AppState.Statics)
            Assert.True(e.Type.GetField(e.Member, Statics) is not null || e.Type.GetProperty(e.Member, Statics) is not null, e.Type + "." + e.Member);
    }

    [Fact]
    public void The_engines_reset_puts_the_application_statics_back_to_their_start()
    {
        AppUIController.lastTargetScreen = AppUIController.LastTargetScreen.TOC;
        TOCScreen.returnTargetName = "";
        TopicActivitySelectScreen.selectedFilterButton = "TEST";
        TopicActivitySelectScreen.scrollOffset = new Vector2(3, 4);
        ExternalContentManager.externalContentOpened = "Red Flags";
        GCSMain.TargetTestMode = true;
        KnowledgeTestScreen.onExit = () => { };
        Loader.destination = "Scenes/Knowledge_Test";
        // no harness reset in between: only the runtime's own
        EngineLoop.ResetAll();

        Assert.Equal(AppUIController.LastTargetScreen.None, AppUIController.lastTargetScreen);
        Assert.Equal("enterInfoScreen", TOCScreen.returnTargetName);
        Assert.Equal("ALL", TopicActivitySelectScreen.selectedFilterButton);
        Assert.Equal(Vector2.Zero, TopicActivitySelectScreen.scrollOffset);
        Assert.Equal("", ExternalContentManager.externalContentOpened);
        Assert.False(GCSMain.TargetTestMode);
        Assert.Null(KnowledgeTestScreen.onExit);
        Assert.Null(Loader.destination);
        Assert.Equal(0, DataManager.PostsInFlight);
    }
}
