// What the surfaces pass leaves in each pixel for the lights, in an 8-bit target:
//   rg  the surface normal's x and y in world space (z points at the viewer), as n * 0.5 + 0.5;
//   b   the object's layer (0 to 31) plus 32 times its specular strength in eighths (0 to 7);
//   a   0 where nothing was drawn, 1/255 for a surface without a normal map (lit evenly, as without this pass),
//       else 2/255 and up: a normal-mapped surface whose shininess is (a * 255 - 2) / 253 * 128.
const float NoNormalCode = 1.0 / 255.0;
