namespace Rubble.Engine.Raylib;

/// <summary>The mesh chunks and triangles one frame sent to the cameras' views and to the shadow maps.</summary>
internal struct DrawCounts
{
    public int SceneDraws;
    public int ShadowDraws;
    public long SceneTriangles;
    public long ShadowTriangles;

    public void AddScene(int triangles)
    {
        SceneDraws++;
        SceneTriangles += triangles;
    }

    public void AddShadow(int triangles)
    {
        ShadowDraws++;
        ShadowTriangles += triangles;
    }
}
