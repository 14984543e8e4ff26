namespace Kolvo.Engine;

/// <summary>
/// Box-shaped objects whose shadows (and contact darkening) a flat receiving surface shows, as its material's
/// <see cref="Material.ProjectedShadows"/>. Each caster i (0 to <see cref="Count"/> − 1) publishes two global shader
/// values every frame: the matrix "<see cref="TransformGlobal"/>i", world to the caster's own space, where it is a cube
/// of half edge <see cref="HalfSize"/> centred on the origin, and the vector "<see cref="LightGlobal"/>i", towards the
/// light in that space. A caster that has published nothing casts nothing.
/// </summary>
public sealed record ProjectedShadowCasters(string TransformGlobal, string LightGlobal, int Count, float HalfSize = 0.1f);
