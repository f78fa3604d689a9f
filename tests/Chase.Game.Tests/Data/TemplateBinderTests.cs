/*
 * Builds a two-object prefab from inline JSON and checks how a binder's item names resolve to an
 * object or to a component on it, and which lookups come back null.
 */
using Chase.Engine;

namespace Chase.Game.Tests.Data;

public class TemplateBinderTests : DataFixture
{
    [Fact]
    public void NamedObjectsFromALayout()
    {
        var template = Prefab.Load("""
            {"name":"Form","components":[{"type":"TemplateBinder","items":[
              {"name":"title","obj":{"$ref":"Title"}},{"name":"root","obj":{"$ref":""}}]}],
             "children":[{"name":"Title","components":[{"type":"TemplateBinder"}]}]}
            """, "form")!;
        var form = EngineObject.Instantiate(template);
        var binder = form.GetComponent<TemplateBinder>()!;
        Assert.Null(binder.items);
        Assert.Equal("Title", binder.GetObj<GameObject>("title")!.name);
        Assert.Same(form, binder.GetObj("root"));
        Assert.Null(binder.GetObj(""));
        Assert.Null(binder.GetObj<GameObject>("nothing"));
        Assert.Same(form.transform.Find("Title")!.GetComponent<TemplateBinder>(), binder.GetObj<TemplateBinder>("title"));
        // Title exists but carries no I18NText, so the lookup returns null and also logs the
        // wanted type and the item name.
        Assert.Null(binder.GetObj<I18NText>("title"));
        Assert.True(Logged("TemplateBinder.GetObj<I18NText> error, title"));
    }
}
