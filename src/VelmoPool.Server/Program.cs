return VelmoPool.Server.ServerApp.Run(args);

/// <summary>The entry point, named for the in-process test host.</summary>
public partial class Program;
