/*
 * Carries general configuration values; without its key, useCache stays false.
 */
namespace SundriftProgram;

public class Global
{
    public string errorMessage = "";
    public int totalImages;
    public bool useCache;
    public string crc = "";
}
