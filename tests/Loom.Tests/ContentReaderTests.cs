/*
 * Checks how ContentReader turns JSON into a scene: objects, components, children, references by
 * id, faults in the content and assets that load on demand. Most input goes through Build, which
 * replaces the scene, reads the text and notifies the lifecycle for each root, after which tests
 * inspect the objects or the captured log. Probe is the component being filled in, and its static
 * Journal records the order of lifecycle steps. Handlers put on the static log event are removed
 * in finally blocks.
 */
using System.Numerics;
using System.Text.Json;
using Loom;

public sealed class ContentReaderTests : IDisposable
{
    /// <summary>
    /// The journal is static and the first test compares it whole, so entries left by another test
    /// would break it.
    /// </summary>
    public ContentReaderTests() { Runtime.Reset(); Probe.Journal.Clear(); }
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Ignores the result of BuildScene, so it serves faulty content as well. The JSON document is
    /// disposed on return, so whatever the scene keeps for later, such as an asset path, must have
    /// been read out of it by then.
    /// </summary>
    static Scene Build(string json)
    {
        var scene = Runtime.ReplaceScenes("T");
        using var doc = JsonDocument.Parse(json);
        ContentReader.BuildScene(scene, "test.json", doc.RootElement);
        foreach (var r in scene.GetRootGameObjects()) Runtime.Lifecycle.HierarchyChanged(r, false);
        return scene;
    }

    [Fact]
    public void BuildsObjectsComponentsChildrenAndReferences()
    {
        var scene = Build("""
        { "objects": [
          { "id": "a", "name": "A", "tag": "Player", "position": [1, 2], "scale": 2,
            "components": [ { "type": "Probe", "id": "pa", "fields": { "label": "a", "other": { "ref": "pb" }, "values": [1, 2.5] } } ],
            "children": [ { "name": "Child", "active": false } ] },
          { "id": "b", "name": "B", "components": [ { "type": "Probe", "id": "pb", "enabled": false, "fields": { "target": { "ref": "a" } } } ] }
        ] }
        """);
        var a = scene.GetRootGameObjects()[0];
        var pa = a.GetComponent<Probe>()!;
        var pb = scene.GetRootGameObjects()[1].GetComponent<Probe>()!;
        Assert.Equal(("A", "Player"), (a.Name, a.tag));
        // Two numbers give x and y with z at 0, while a single number for scale fills all three
        // axes.
        Assert.Equal(new Vector3(1, 2, 0), a.transform.position);
        Assert.Equal(new Vector3(2, 2, 2), a.transform.localScale);
        // Covers references in both directions: pa names a component in an object that comes
        // later, and pb names an object that came earlier.
        Assert.Same(pb, pa.other);
        Assert.Same(a, pb.target);
        Assert.Equal(new List<float> { 1, 2.5f }, pa.values);
        Assert.False(pb.enabled);
        Assert.False(a.transform.Find("Child")!.gameObject.activeSelf);
        // A is created and activated before B is created. B's probe is disabled, so it has a
        // create entry but no activate.
        Assert.Equal(new[] { "A.create", "A.activate", "B.create" }, Probe.Journal);
    }

    [Fact]
    public void ReferencesInListsMayPointAtObjectsBuiltLater()
    {
        // Both targets come after the component that names them, one as the holder's own child and
        // one as a later root. The list must keep the order in which they were written, not the
        // order in which they were built.
        var scene = Build("""
        { "objects": [
          { "name": "Holder", "components": [ { "type": "Probe", "fields": { "targets": [ { "ref": "late" }, { "ref": "early" } ] } } ],
            "children": [ { "id": "late", "name": "Late" } ] },
          { "id": "early", "name": "Early" }
        ] }
        """);
        var roots = scene.GetRootGameObjects();
        var probe = roots[0].GetComponent<Probe>()!;
        Assert.Equal(new[] { "Late", "Early" }, probe.targets.Select(t => t.Name));
    }

    /// <summary>
    /// Each row is one faulty component and a fragment of the message it should cause: an unknown
    /// type, an unknown field, a value of the wrong kind and an id that nothing has.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "NoSuchType" }""", "unknown component type")]
    [InlineData("""{ "type": "Probe", "fields": { "nosuch": 1 } }""", "nosuch: no such field")]
    [InlineData("""{ "type": "Probe", "fields": { "fixedSteps": "many" } }""", "fixedSteps")]
    [InlineData("""{ "type": "Probe", "fields": { "other": { "ref": "missing" } } }""", "no object or component with id \"missing\"")]
    public void FaultsAreLoggedWithTheirPlaceAndTheRestIsBuilt(string component, string expected)
    {
        var messages = new List<string>();
        void Capture(LogLevel _, string m) => messages.Add(m);
        Log.Written += Capture;
        try
        {
            // With two dollar signs, doubled braces insert the component and single ones stay
            // plain JSON.
            var scene = Build($$"""{ "objects": [ { "name": "X", "components": [ {{component}} ] }, { "name": "Y" } ] }""");
            // X must remain although its component is faulty, and Y, which follows it, must still
            // be built.
            Assert.Equal(2, scene.rootCount);
        }
        finally { Log.Written -= Capture; }
        // One message has to carry both the file name and the fault, so that an author can find
        // the place.
        Assert.Contains(messages, m => m.Contains("test.json") && m.Contains(expected));
    }

    [Fact]
    public void AnAssetNamedForLaterLoadsWhenFirstAskedForAndAMissingOneIsLoggedThen()
    {
        using var content = new TempContent();
        content.Write("templates/Later.json", """{ "name": "Later" }""");
        var messages = new List<string>();
        void Capture(LogLevel _, string m) => messages.Add(m);
        Log.Written += Capture;
        try
        {
            var scene = Build("""
            { "objects": [
              { "name": "A", "components": [ { "type": "Probe", "fields": { "later": "templates/Later" } } ] },
              { "name": "B", "components": [ { "type": "Probe", "fields": { "later": "templates/Nowhere" } } ] },
              { "name": "C", "components": [ { "type": "Probe", "fields": { "later": "../outside" } } ] }
            ] }
            """);
            var roots = scene.GetRootGameObjects();
            var (a, b, c) = (roots[0].GetComponent<Probe>()!, roots[1].GetComponent<Probe>()!, roots[2].GetComponent<Probe>()!);
            // Building stores the path without loading, which is also why the missing template has
            // caused no message so far.
            Assert.False(a.later!.IsLoaded);
            Assert.DoesNotContain(messages, m => m.Contains("Nowhere")); // nothing was read yet
            Assert.Contains(messages, m => m.Contains("test.json") && m.Contains("later") && m.Contains("leaves the content folder"));
            // A path that climbs out of the content folder is refused during the build and leaves
            // the field null. The merely missing one keeps its reference and fails when asked.
            Assert.Null(c.later);

            // The value must be the very instance the asset loader returns, not a second copy of
            // the template.
            Assert.Same(Assets.Load<GameObject>("templates/Later"), a.later.Value);
            Assert.True(a.later.IsLoaded);
            Assert.Null(b.later!.Value);
            // The second request must find the earlier miss remembered, since just one message is
            // allowed below.
            Assert.Null(b.later.Value);
            Assert.Single(messages, m => m.Contains("templates/Nowhere"));
        }
        finally { Log.Written -= Capture; }
    }
}
