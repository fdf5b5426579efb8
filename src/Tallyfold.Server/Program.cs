using Tallyfold.Server;

var builder = WebApplication.CreateBuilder(args);
ServerSetup.AddServices(builder);
var app = builder.Build();
if (!await ServerSetup.MigrateAsync(app)) return ServerSetup.ExitNoDatabase;
ServerSetup.Map(app);
app.Run();
return 0;

/// <summary>The entry point, named for the in-process tests.</summary>
public partial class Program;
