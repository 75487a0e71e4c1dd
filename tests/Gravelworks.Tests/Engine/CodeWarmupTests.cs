using System.Collections;
using System.Runtime;
using System.Runtime.CompilerServices;
using Gravelworks.Platform.Engine;

namespace Gravelworks.Tests.EngineLayer;

// What a loaded scene will run is compiled before its first frame: a first call on the main thread
// compiles nothing. Each type here is used by this file alone, so nothing else compiled it before.
public class CodeWarmupTests : TestWorld
{
    [Serializable]
    public sealed class WarmKind
    {
        public Template? effect;
    }

    public class WarmCollector : Component
    {
        public WarmKind[] kinds = [];

        public int Collect() => WarmWallet.Pay(5);

        public IEnumerator Blink()
        {
            yield return null;
            WarmWallet.Pay(1);
        }
    }

    // Only in a template the scene names through a record of a component.
    public class WarmSparkle : Component
    {
        public int Shine() => WarmWallet.Pay(2);
    }

    // In no scene at all.
    public class WarmUnused : Component
    {
        public int Work() => WarmWallet.Count + 3;
    }

    private static class WarmWallet
    {
        public static int Count;

        public static int Pay(int n) => Count += n;
    }

    private sealed class FileScene(string text) : SceneSource
    {
        public override string Name => "Warm";
        public override PreparedScene Prepare() => new(SceneFileLoader.Parse(text, "warm.json").Roots);
    }

    private static void LoadScene()
    {
        Templates.Register(SceneFileLoader.ParseTemplate("""
            { "name": "WarmSparkleEffect", "objects": [ { "name": "Sparkle", "components": [ { "type": "WarmSparkle" } ] } ] }
            """, "sparkle.json"));
        Scenes.SetBuildList([new FileScene("""
            { "name": "Warm", "objects": [
              { "name": "Collector", "components": [ { "type": "WarmCollector", "kinds": [ { "effect": "WarmSparkleEffect" } ] } ] }
            ] }
            """)]);
        Scenes.LoadSceneNow(0);
    }

    [Fact]
    public void A_scene_s_components_those_of_the_templates_it_names_and_what_they_call_are_compiled_by_the_load()
    {
        LoadScene();
        var collector = SceneObject.Find("Collector")!.GetComponent<WarmCollector>()!;
        var sparkle = Templates.Get("WarmSparkleEffect").Instantiate();

        WarmWallet.Count = 0;
        var paid = Calls(collector, sparkle.GetComponent<WarmSparkle>()!, out var compiled);

        Assert.Equal(8, paid);
        Assert.Equal(0, compiled);
    }

    [Fact]
    public void A_component_no_scene_holds_is_left_to_compile_on_first_use()
    {
        LoadScene();
        var unused = new SceneObject("Unused").AddComponent<WarmUnused>();

        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        _ = unused.Work();

        Assert.True(JitInfo.GetCompiledMethodCount(currentThread: true) - before > 0);
    }

    // The first calls, counting what the JIT compiles on this thread meanwhile.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Calls(WarmCollector collector, WarmSparkle sparkle, out long compiled)
    {
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var routine = collector.Blink();
        while (routine.MoveNext()) { }
        collector.Collect();
        var paid = sparkle.Shine();
        compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        return paid;
    }
}
