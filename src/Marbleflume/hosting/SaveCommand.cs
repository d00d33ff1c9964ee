/*
 * Moves a save between a save folder and a single file for the command line. Run checks the
 * arguments, hands the work to SaveTransfer and reports on output only after that call returns, so
 * a refused transfer prints no success line.
 */
namespace Marbleflume.Hosting;

/// <summary>`save export FILE` and `save import FILE` on a save folder. Exit codes: 0 done, 1 refused or failed (said on one line), 2 bad arguments.</summary>
public static class SaveCommand
{
    public const string Usage = "save export FILE | save import FILE";

    public static int Run(IReadOnlyList<string> args, string folder, TextWriter output, TextWriter errors)
    {
        if (args.Count != 2 || args[0] is not ("export" or "import"))
        {
            errors.WriteLine("error: usage: " + Usage);
            return 2;
        }
        try
        {
            if (args[0] == "export")
            {
                Platform.SaveTransfer.Export(folder, args[1]);
                output.WriteLine("exported the save of " + folder + " to " + Path.GetFullPath(args[1]));
            }
            else
            {
                // A non-null result names where the replaced save was kept, and only then is that
                // added to the message.
                var kept = Platform.SaveTransfer.Import(folder, args[1]);
                output.WriteLine("imported " + Path.GetFullPath(args[1]) + " into " + folder + (kept != null ? "; the save it replaced is kept as " + kept : ""));
            }
            return 0;
        }
        catch (Platform.SaveTransferException e)
        {
            // Other exception types are not caught here and reach the caller.
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
