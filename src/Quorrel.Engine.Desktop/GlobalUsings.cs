// The window library shares a few type names with the engine; these aliases name its side.
global using RlColor = Raylib_cs.Color;
global using RlImage = Raylib_cs.Image;
global using RlMaterial = Raylib_cs.Material;
global using RlShader = Raylib_cs.Shader;
