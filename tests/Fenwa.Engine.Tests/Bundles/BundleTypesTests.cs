/*
 * Checks how BundleTypes maps type names in bundles to CLR types and back. The small component
 * types declared first create the cases: a short name owned by a type in no namespace, one shared
 * by two namespaces, and a nested type. The constructor registers this assembly, then the tests
 * call Find and NameOf directly, and a last one goes through a real bundle. Because BundleTypes is
 * static, names registered by one test remain for later ones.
 */
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Scene;

#pragma warning disable CA1050 // a type in no namespace is the point of this fixture
/// <summary>
/// Shares its short name with tessaly.ImageManager. The two have differently named fields, so a
/// bundle that picked the wrong type could not fill the expected one.
/// </summary>
public sealed class ImageManager : Component { public int Global; }
#pragma warning restore CA1050

namespace tessaly
{
    public sealed class ImageManager : Component { public int Namespaced; }
}

namespace BundleNs.A
{
    /// <summary>
    /// Together with BundleNs.B.Widget this makes the short name "Widget" ambiguous, as neither
    /// type lives outside a namespace.
    /// </summary>
    public sealed class Widget : Component
    {
        /// <summary>
        /// The CLR's full name for this type joins the nested part with '+', which bundle names do
        /// not use.
        /// </summary>
        [Serializable]
        public sealed class Part { public int Size; }

        public Part Piece = new();
    }
}

namespace BundleNs.B
{
    public sealed class Widget : Component { }
}

namespace Fenwa.Engine.Tests.Bundles
{
    public class BundleTypesTests
    {
        /// <summary>
        /// Runs before each test case, so registering the same assembly again has to be harmless.
        /// </summary>
        public BundleTypesTests() => BundleTypes.RegisterAssembly(typeof(BundleTypesTests).Assembly);

        [Theory]
        [InlineData("tessaly.ImageManager", typeof(tessaly.ImageManager))]
        [InlineData("ImageManager", typeof(ImageManager))]             // a type in no namespace owns its short name
        [InlineData("BundleNs.A.Widget", typeof(BundleNs.A.Widget))]
        [InlineData("BundleNs.B.Widget", typeof(BundleNs.B.Widget))]
        [InlineData("BundleNs.A.Widget.Part", typeof(BundleNs.A.Widget.Part))] // nested: joined by '.'
        [InlineData("SpriteRenderer", typeof(Fenwa.Engine.Rendering.SpriteRenderer))]       // engine components by short name
        [InlineData("Fenwa.Engine.Rendering.SpriteRenderer", typeof(Fenwa.Engine.Rendering.SpriteRenderer))]
        public void Types_are_found_by_full_name_and_by_unambiguous_short_name(string name, Type expected)
        {
            // A successful lookup leaves the problem text empty, not null.
            Assert.Equal(expected, BundleTypes.Find(name, out var problem));
            Assert.Equal("", problem);
        }

        /// <summary>
        /// A failed lookup returns null and explains itself through the out value. For an ambiguous
        /// name the text lists the full names to choose from, so its wording is compared whole.
        /// </summary>
        [Theory]
        [InlineData("Widget", "type name 'Widget' is ambiguous: use one of BundleNs.A.Widget, BundleNs.B.Widget")]
        [InlineData("NoSuchType", "unknown type 'NoSuchType'")]
        [InlineData("bundlens.a.widget", "unknown type")] // names are case-sensitive
        public void Ambiguous_and_unknown_names_say_why(string name, string expected)
        {
            Assert.Null(BundleTypes.Find(name, out var problem));
            Assert.Contains(expected, problem);
        }

        /// <summary>
        /// NameOf must be the inverse of Find. Widget is therefore written in full, while the
        /// global ImageManager can stay short because its full name is the short one.
        /// </summary>
        [Fact]
        public void Writers_name_a_type_briefly_only_when_that_reads_back_the_same()
        {
            Assert.Equal("SpriteRenderer", BundleTypes.NameOf(typeof(Fenwa.Engine.Rendering.SpriteRenderer)));
            Assert.Equal("BundleNs.A.Widget", BundleTypes.NameOf(typeof(BundleNs.A.Widget)));
            Assert.Equal("ImageManager", BundleTypes.NameOf(typeof(ImageManager)));
            Assert.Equal("tessaly.ImageManager", BundleTypes.NameOf(typeof(tessaly.ImageManager)));
        }

        /// <summary>
        /// Covers the first contact with an assembly: NameOf has to notice the sibling type itself,
        /// since nothing has registered the assembly beforehand.
        /// </summary>
        [Fact]
        public void A_writer_names_a_type_in_full_when_its_assembly_has_another_of_that_short_name()
        {
            // a fresh assembly nobody registered yet, as a system assembly is before its first bundle
            var module = System.Reflection.Emit.AssemblyBuilder
                .DefineDynamicAssembly(new System.Reflection.AssemblyName("Twins" + Guid.NewGuid().ToString("N")), System.Reflection.Emit.AssemblyBuilderAccess.Run)
                .DefineDynamicModule("Twins");
            // Emits an empty public component called Twin in the given namespace; CreateType turns
            // the definition into a usable type.
            Type Twin(string ns) => module.DefineType(ns + ".Twin", System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Sealed, typeof(Component)).CreateType();
            var a = Twin("TwinsA");
            // The result is not needed, but the type must exist before NameOf is called, or "Twin"
            // would be unique.
            Twin("TwinsB");

            Assert.Equal("TwinsA.Twin", BundleTypes.NameOf(a));
            Assert.Equal(a, BundleTypes.Find(BundleTypes.NameOf(a), out _));
        }

        /// <summary>
        /// An extra name belongs to one type: repeating the same pair is accepted, giving the name
        /// to another type throws.
        /// </summary>
        [Fact]
        public void Extra_names_are_accepted_once()
        {
            BundleTypes.Register<BundleNs.B.Widget>("Old.WidgetName");
            Assert.Equal(typeof(BundleNs.B.Widget), BundleTypes.Find("Old.WidgetName", out _));
            BundleTypes.Register<BundleNs.B.Widget>("Old.WidgetName"); // same type again: fine
            Assert.Throws<InvalidOperationException>(() => BundleTypes.Register<BundleNs.A.Widget>("Old.WidgetName"));
            // string is not a component, and registering it is refused with a different exception
            // type from a name conflict.
            Assert.Throws<ArgumentException>(() => BundleTypes.Register(typeof(string)));
        }

        /// <summary>
        /// Repeats the name rules through a whole bundle, where a wrong choice would show up as a
        /// missing component or an unset field.
        /// </summary>
        [Fact]
        public void A_template_uses_namespaced_and_global_types_side_by_side()
        {
            World.Create();
            // The random part keeps runs apart, and the finally block removes the folder even when
            // an assertion fails.
            var dir = Path.Combine(Path.GetTempPath(), $"fenwa-types-{Guid.NewGuid():N}");
            Directory.CreateDirectory(dir);
            try
            {
                var path = Path.Combine(dir, "t.fbundle");
                // The archive consists of the manifest entry alone, since these components need no
                // asset files.
                File.WriteAllBytes(path, BundleFixtures.Zip((BundleFormat.ManifestEntry, BundleFixtures.Utf8(BundleFixtures.Manifest("""
                    [{ "name": "T", "components": [
                        { "type": "tessaly.ImageManager", "fields": { "Namespaced": 1 } },
                        { "type": "ImageManager", "fields": { "Global": 2 } },
                        { "type": "BundleNs.A.Widget", "fields": { "Piece": { "Size": 3 } } } ] }]
                    """)))));
                var bundle = TemplateBundle.Open(path)!;
                var t = bundle.Load("T")!;
                Assert.Equal(1, t.GetComponent<tessaly.ImageManager>()!.Namespaced);
                Assert.Equal(2, t.GetComponent<ImageManager>()!.Global);
                Assert.Equal(3, t.GetComponent<BundleNs.A.Widget>()!.Piece.Size);
                bundle.Release(true);

                File.WriteAllBytes(path, BundleFixtures.Zip((BundleFormat.ManifestEntry, BundleFixtures.Utf8(BundleFixtures.Manifest(
                    """[{ "name": "T", "components": [{ "type": "Widget" }] }]""")))));
                // The ambiguous name is reported when the bundle is opened, before any object is
                // loaded, and the message says which component caused it.
                Assert.False(TemplateBundle.TryOpen(path, out _, out var error));
                Assert.Contains("component 'Widget': type name 'Widget' is ambiguous", error);
            }
            finally { Directory.Delete(dir, true); }
        }
    }
}
