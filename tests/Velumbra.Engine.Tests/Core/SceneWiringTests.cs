/*
 * Checks that SceneWiring.Require reports a component's unwired fields in one exception naming the
 * component, its object and the fields, and returns quietly once they are set.
 */
using Velumbra.Engine.Core;
using Velumbra.Engine.Tests.Support;

namespace Velumbra.Engine.Tests.Core;

public class SceneWiringTests
{
    private sealed class Form : Component
    {
        /// <summary>
        /// "null!" quiets the compiler yet leaves the field null at run time, so it counts as
        /// unwired, while the "?" on Opcional exempts that one.
        /// </summary>
        public SceneObject Campo = null!;
        public SceneObject Boton = null!;
        public SceneObject? Opcional = null;
        public int Contador = 0;
        public string Texto = "";
    }

    [Fact]
    public void Only_the_non_null_fields_left_unwired_are_named()
    {
        var scene = EngineFixture.Host().LiveScene();
        var form = scene.CreateObject("Formulario").AddComponent<Form>();
        // With Boton wired, Campo is the one name left for the message; the int and the empty
        // string are not null.
        form.Boton = scene.CreateObject("Boton");

        var e = Assert.Throws<InvalidOperationException>(() => SceneWiring.Require(form));
        Assert.Equal("Form on Formulario has unwired fields: Campo. Wire them in the scene layout.", e.Message);

        // The nullable field may stay unwired.
        form.Campo = scene.CreateObject("Campo");
        SceneWiring.Require(form);
    }
}
