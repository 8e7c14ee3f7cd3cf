using Curbside.Pack;

// curbside-pack icons OUTDIR | zip FOLDER ARCHIVE | check-windows ARCHIVE VERSION: the steps of packaging/build.sh that want .NET rather than a shell
return args switch
{
    ["icons", var dir] => IconExport.Write(dir),
    ["zip", var folder, var archive] => ZipArchiver.Write(folder, archive),
    ["check-windows", var archive, var version] => WindowsCheck.Run(archive, version),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: curbside-pack icons OUTDIR | curbside-pack zip FOLDER ARCHIVE.zip | curbside-pack check-windows ARCHIVE.zip VERSION");
    return 2;
}
