global using Raylib_cs;
global using RL = Raylib_cs.Raylib;
global using RlColor = Raylib_cs.Color;
global using RlMesh = Raylib_cs.Mesh;
global using RlMaterial = Raylib_cs.Material;
global using RlTexture = Raylib_cs.Texture2D;
global using RlRenderTexture = Raylib_cs.RenderTexture2D;
global using RlImage = Raylib_cs.Image;
global using RlRectangle = Raylib_cs.Rectangle;
