using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The components an island template carries: "MeshFilter" with the field "mesh" naming a Wavefront OBJ file
/// inside the project folder, "MeshRenderer", and "MeshCollider" (the field "Convex").
/// </summary>
public static class IslandTemplateComponents
{
    public const string MeshType = "MeshFilter", MeshField = "mesh";

    /// <summary>
    /// Reads the template and every model it names; a bad file fails here, before anything is placed in the scene,
    /// so a failed island leaves no half-made object behind.
    /// </summary>
    public static ObjectTemplate Load(string projectFolder, string templatePath)
    {
        var template = TemplateJson.ReadFile(templatePath);
        var models = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        Preload(template.Root, projectFolder, models);
        ComponentSerializers.Register(new ModelMeshSerializer(models));
        ComponentSerializers.Register<MeshRenderer>("MeshRenderer");
        ComponentSerializers.Register<MeshCollider>("MeshCollider");
        return template;
    }

    static void Preload(TemplateNode node, string projectFolder, Dictionary<string, Mesh> models)
    {
        foreach (var record in node.Components)
            if (record.TypeName == MeshType && record.Fields[MeshField] is string model && !models.ContainsKey(model))
                models[model] = WavefrontObj.ReadFile(MapIslandItem.ProjectFile(projectFolder, model, "model"));
        foreach (var child in node.Children) Preload(child, projectFolder, models);
    }

    sealed class ModelMeshSerializer : IComponentSerializer
    {
        readonly Dictionary<string, Mesh> _models;

        public ModelMeshSerializer(Dictionary<string, Mesh> models) { _models = models; }

        public string TypeName => MeshType;
        public Type ComponentType => typeof(MeshFilter);

        public void Save(Component component, ComponentFields fields) => fields.Set(MeshField, ((MeshFilter)component).SharedMesh?.Name);

        public Component Restore(ComponentFields fields) =>
            new MeshFilter { SharedMesh = fields[MeshField] is string model ? _models.GetValueOrDefault(model) : null };
    }
}
