using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;

using Material = Quillmar.Engine.Rendering.Material;

/// <summary>One set of look operations over any 2D renderer, so effect code never asks which kind it drives.</summary>
public interface IRendererWrapper
{
    void TrySetImage(Image? image);

    void SetSceneObject(SceneObject root);

    bool Inicialize();

    bool IsRendererSupport();

    /// <summary>A key that changes whenever what the renderer shows changes.</summary>
    string GetHasCodeWraper();

    void SetActive(bool active);

    Vector4 GetTextureCoords();

    Sprite? GetSprite();

    void SetRawImageTexture(Texture? texture);

    void SetColor(Color color);

    Color GetColor();

    void SetMaterial(Material? material);

    Material? GetMaterial();

    void SetSprite(Sprite? sprite);

    void SetTexture(Texture? texture);

    void SetMaterialDefault();
}
