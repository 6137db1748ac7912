using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The components an island template carries: "MeshFilter" with the field "mesh" naming a Wavefront OBJ file
/// inside the project folder, "MeshRenderer", and "MeshCollider" (the field "Convex").
/// </summary>
public static class IslandTemplateComponents
{
    public const string MeshField = "mesh";

    public static void Register(string projectFolder)
    {
        ComponentSerializers.Register(new ModelMeshSerializer(projectFolder));
        ComponentSerializers.Register<MeshRenderer>("MeshRenderer");
        ComponentSerializers.Register<MeshCollider>("MeshCollider");
    }

    sealed class ModelMeshSerializer : IComponentSerializer
    {
        readonly string _projectFolder;

        public ModelMeshSerializer(string projectFolder) { _projectFolder = projectFolder; }

        public string TypeName => "MeshFilter";
        public Type ComponentType => typeof(MeshFilter);

        public void Save(Component component, ComponentFields fields) => fields.Set(MeshField, ((MeshFilter)component).SharedMesh?.Name);

        public Component Restore(ComponentFields fields)
        {
            var filter = new MeshFilter();
            if (fields.Contains(MeshField) && fields[MeshField] is string model)
                filter.SharedMesh = WavefrontObj.ReadFile(MapIslandItem.ProjectFile(_projectFolder, model, "model"));
            return filter;
        }
    }
}
