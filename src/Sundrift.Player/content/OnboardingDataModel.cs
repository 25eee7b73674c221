/*
 * Receives the onboarding response by field name; the list starts empty, not null.
 */
namespace SundriftProgram;

public class OnboardingDataModel
{
    public List<onboarding> data = new();
}
