using Brimlo.Engine.Rendering;
using Brimlo.Game.Track.Filters;

namespace Brimlo.Game.Track.Baking;

public sealed partial class VertexBakeConfig
{
    /// <summary>A source material of a bake group and how its meshes are baked.</summary>
    public sealed class BakeSource
    {
        public Material? material;
        /// <summary>Apply the vertex lighting.</summary>
        public bool light;
        /// <summary>Multiply the colours by the material's colour.</summary>
        public bool tint;
        /// <summary>Apply the material's main texture offset and scale to the texture coordinates.</summary>
        public bool offsetUVs;
    }

    /// <summary>The material a group's meshes are merged into, and the channels the merged mesh keeps.</summary>
    public sealed class BakeTarget
    {
        public Material? material;
        public bool outputColors, outputNormals, outputUVs;
    }

    public sealed class BakeGroup
    {
        public BakeSource[] sources = [];
        public BakeTarget target = new();

        public VertexChannels GetOutputChannels() =>
            (target.outputColors ? VertexChannels.Colors : 0)
            | (target.outputNormals ? VertexChannels.Normals : 0)
            | (target.outputUVs ? VertexChannels.UVs : 0);
    }
}
