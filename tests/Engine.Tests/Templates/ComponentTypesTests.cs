/*
 * Checks that ComponentTypes.Find turns a full type name into its class only for concrete,
 * non-generic components, and answers null for the rest.
 */
using Engine;

namespace Engine.Tests.Templates;

public class ComponentTypesTests
{
    public sealed class NestedPart : Component
    {
    }

    public abstract class AbstractPart : Component
    {
    }

    public sealed class GenericPart<T> : Component
    {
    }

    [Theory]
    [InlineData(typeof(Engine.Ui.Image), true)]
    [InlineData(typeof(NestedPart), true)]
    [InlineData(typeof(AbstractPart), false)]
    [InlineData(typeof(GenericPart<>), false)]
    [InlineData(typeof(ComponentTypesTests), false)]
    public void Find_TakesConcreteComponentsOfAnyLoadedAssembly(Type type, bool found)
    {
        // For a nested class FullName joins the parts with a plus sign, as in
        // ComponentTypesTests+NestedPart, so that is the form Find must accept.
        Assert.Equal(found ? type : null, ComponentTypes.Find(type.FullName!));
    }

    [Theory]
    [InlineData("No.Such.Component")]
    [InlineData("Engine.Tests.Templates.ComponentTypesTests+GenericPart`1[[System.Int32]]")]
    [InlineData("Engine.Ui.Image, Engine")]
    [InlineData("")]
    public void Find_AnswersNoneForNamesThatAreNoComponentClass(string name)
    {
        Assert.Null(ComponentTypes.Find(name));
    }
}
