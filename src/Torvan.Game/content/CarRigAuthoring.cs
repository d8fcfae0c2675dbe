using System.Globalization;
using System.Numerics;
using System.Text;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The authoring step that rigs the traffic cars (the game never runs it). Each model in
/// prefabs/cars/traffic/models is loaded, <see cref="TrafficCar.Configure"/> builds its rig, and the rigged car is
/// written as prefabs/cars/traffic/NAME: a variant of the model that adds what the set-up built (wheel colliders,
/// the ray origin, the rigid body) and the fields it wrote. A car rigged before is rigged again from that file, so
/// what the set-up keeps (assigned wheels, a ray origin that is already there) stays as it was.
/// </summary>
public static class CarRigAuthoring
{
    public const string ModelFolder = "cars/traffic/models";
    public const string RiggedFolder = "cars/traffic";

    /// <summary>The model names under <paramref name="scenesDirectory"/>, in name order.</summary>
    public static IReadOnlyList<string> Models(string scenesDirectory)
    {
        string folder = Path.Combine(scenesDirectory, SceneManager.PrefabFolder, ModelFolder);
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*" + SceneManager.PrefabSuffix)
            .Select(f => Path.GetFileName(f)[..^SceneManager.PrefabSuffix.Length])
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The file the rigged car of <paramref name="model"/> lives in.</summary>
    public static string RiggedFile(string scenesDirectory, string model) =>
        Path.Combine(scenesDirectory, SceneManager.PrefabFolder, RiggedFolder, model + SceneManager.PrefabSuffix);

    /// <summary>Rigs every model and writes the rigged cars whose text changed; returns one line per car.</summary>
    public static IReadOnlyList<string> RigAll(string scenesDirectory)
    {
        var report = new List<string>();
        foreach (string model in Models(scenesDirectory))
        {
            string text = Rig(scenesDirectory, model);
            string file = RiggedFile(scenesDirectory, model);
            bool same = File.Exists(file) && File.ReadAllText(file) == text;
            if (!same) File.WriteAllText(file, text);
            report.Add($"{RiggedFolder}/{model}: {(same ? "unchanged" : "written")}");
        }
        return report;
    }

    /// <summary>The text of the rigged car of <paramref name="model"/>.</summary>
    public static string Rig(string scenesDirectory, string model)
    {
        using var runtime = new Runtime(new RuntimeOptions
        {
            ComponentAssemblies = GameAssemblies.All,
            SceneDirectories = [scenesDirectory],
        });
        bool rigged = File.Exists(RiggedFile(scenesDirectory, model));
        // both as templates: built complete, never started, nothing of them runs
        runtime.Scenes.LoadText($"""
            templates:
              - {"{"} prefab: {ModelFolder}/{model}, name: Model {"}"}
              - {"{"} prefab: {(rigged ? RiggedFolder : ModelFolder)}/{model}, name: Car {"}"}
            """, "CarRig");
        SceneObject bare = runtime.Scenes.Templates["Model"];
        SceneObject car = runtime.Scenes.Templates["Car"];
        TrafficCar traffic = car.GetComponent<TrafficCar>()
            ?? throw new InvalidOperationException($"{ModelFolder}/{model} has no {nameof(TrafficCar)} to rig.");
        traffic.Configure();
        return Write(model, bare, car, traffic);
    }

    #region Writing

    private static string Write(string model, SceneObject bare, SceneObject car, TrafficCar traffic)
    {
        var y = new StringBuilder();
        y.Append($"# The traffic car {model}, rigged from {ModelFolder}/{model} by the authoring step:\n");
        y.Append("#   dotnet run --project src/Torvan.Desktop -- --rig-cars\n");
        y.Append("# Written by it: change the model (a RayC placed there is kept) and run it again.\n");
        y.Append($"prefab: {ModelFolder}/{model}\n");
        y.Append($"name: {model}\n");

        y.Append("components:\n");
        y.Append("  - type: TrafficCar\n");
        y.Append($"    wheel: [{string.Join(", ", traffic.wheel.Select(t => Ref(car, t)))}]\n");
        y.Append($"    wCollider: [{string.Join(", ", traffic.wCollider.Select(c => Ref(car, c?.Transform)))}]\n");
        y.Append($"    mRayC: {Ref(car, traffic.mRayC)}\n");
        CarWheelsTransform w = traffic.wheelsTransforms;
        y.Append($"    wheelsTransforms: {{ frontRight: {Ref(car, w.frontRight)}, frontLeft: {Ref(car, w.frontLeft)}, backRight: {Ref(car, w.backRight)}, "
            + $"backLeft: {Ref(car, w.backLeft)}, backRight2: {Ref(car, w.backRight2)}, backLeft2: {Ref(car, w.backLeft2)} }}\n");
        y.Append($"    carSetting: {{ maxSteerAngle: {Num(traffic.carSetting.maxSteerAngle)} }}\n");
        Rigidbody body = car.GetComponent<Rigidbody>()!;
        if (bare.GetComponent<Rigidbody>() is not null) y.Append($"  - {{ type: Rigidbody, Mass: {Num(body.Mass)} }}\n");
        else y.Append($"addComponents:\n  - {{ type: Rigidbody, Mass: {Num(body.Mass)} }}\n");

        y.Append("addChildren:\n");
        foreach (WheelCollider? collider in traffic.wCollider)
        {
            Transform t = collider!.Transform;
            y.Append($"  - name: {Scalar(t.SceneObject.Name)}\n");
            AppendPose(y, t);
            y.Append("    components:\n");
            y.Append($"      - {{ type: WheelCollider, Radius: {Num(collider.Radius)}, WheelMass: {Num(collider.WheelMass)}, "
                + $"SuspensionDistance: {Num(collider.SuspensionDistance)}, Spring: {Num(collider.Spring)}, Damper: {Num(collider.Damper)} }}\n");
        }
        if (traffic.mRayC is { } ray && bare.Transform.Find(ray.SceneObject.Name) is null)
        {
            y.Append($"  - name: {Scalar(ray.SceneObject.Name)}\n");
            AppendPose(y, ray);
        }
        return y.ToString();
    }

    private static void AppendPose(StringBuilder y, Transform t)
    {
        y.Append($"    position: {Vector(t.LocalPosition)}\n");
        if (MathUtil.Angle(t.LocalRotation, Quaternion.Identity) > 1e-3f) y.Append($"    rotation: {Vector(Signed(MathUtil.ToEuler(t.LocalRotation)))}\n");
    }

    /// <summary>A reference path from the car to <paramref name="t"/> ("./FR", "./Body/FR"), or ~ for none.</summary>
    private static string Ref(SceneObject car, Transform? t)
    {
        if (t is null) return "~";
        var parts = new List<string>();
        for (Transform? x = t; x is not null && x != car.Transform; x = x.Parent) parts.Insert(0, x.SceneObject.Name);
        return Scalar("./" + string.Join('/', parts));
    }

    // plain when YAML reads it back as the same text, quoted otherwise (names with " - " in them)
    private static string Scalar(string s) =>
        s.All(c => char.IsLetterOrDigit(c) || c is '.' or '/' or '_') ? s : "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static string Vector(Vector3 v) => $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]";

    private static Vector3 Signed(Vector3 euler) =>
        new(MathUtil.DeltaAngle(0f, euler.X), MathUtil.DeltaAngle(0f, euler.Y), MathUtil.DeltaAngle(0f, euler.Z));

    // five decimals: enough for millimetres, and the float noise of a transform round trip never shows
    private static string Num(float v)
    {
        string s = v.ToString("0.#####", CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }

    #endregion
}
