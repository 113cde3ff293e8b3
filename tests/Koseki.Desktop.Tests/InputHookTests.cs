/*
 * Checks ElfSymbols.Find, which looks up named functions in a native library file and returns an
 * entry for each name it finds. One test reads the bundled raylib; the other gives it a text file,
 * which must yield an empty result and no exception.
 */
using Koseki.Desktop.Input;

namespace Koseki.Desktop.Tests;

public class InputHookTests
{
    [Fact]
    public void The_bundled_native_library_shows_where_its_mouse_button_callback_setter_lies()
    {
        // The path and the ELF format are those of Linux, so on other systems the test ends here
        // and passes.
        if (!OperatingSystem.IsLinux()) return;
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.Find(lib, ["InitWindow", "glfwSetMouseButtonCallback", "noSuchFunction"]);
        Assert.True(found.ContainsKey("InitWindow"));
        Assert.True(found.ContainsKey("glfwSetMouseButtonCallback"));
        Assert.False(found.ContainsKey("noSuchFunction"));
        Assert.NotEqual(found["InitWindow"], found["glfwSetMouseButtonCallback"]);
    }

    [Fact]
    public void A_file_that_is_not_elf_gives_no_symbols()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "not a library");
            Assert.Empty(ElfSymbols.Find(path, ["InitWindow"]));
        }
        finally { File.Delete(path); }
    }
}
