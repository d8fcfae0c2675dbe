namespace Torvan.Packages;

/// <summary>Anchor for finding this assembly's components.</summary>
public static class PackagesAssembly;
