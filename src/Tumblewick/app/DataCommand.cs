namespace Tumblewick;

/// <summary>The jobs on a data folder that run without a window and then end the program.</summary>
public enum DataCommand
{
    ExportHistory,
    ExportProfile,
    ImportProfile,
    ResetProfile,
}
