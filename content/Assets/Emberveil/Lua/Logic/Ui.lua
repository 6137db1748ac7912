-- The game's UI package and small helpers over the UI toolkit: adding the package in both asset modes, making
-- its components and windows, and the game's own translated texts.
Ui = {}

local PACKAGE = "title"

-- In the editor the package is read from the project folder; a built game reads its two bundles.
function Ui.AddPackage()
    if UiPackage.GetByName(PACKAGE) ~= nil then return true end
    if AppConst.AssetPathMode then
        return UiPackage.AddPackage(Application.DataPath .. "/Emberveil/UI/" .. PACKAGE) ~= nil
    end
    local abm = AssetBundleManager.Instance
    local description = abm:LoadAssetBundle("ui/" .. PACKAGE .. "_fui.emberveil")
    local atlas = abm:LoadAssetBundle("ui/" .. PACKAGE .. "_atlas.emberveil")
    return UiPackage.AddPackage(description, atlas) ~= nil
end

function Ui.Create(item) return UiPackage.CreateObject(PACKAGE, item) end

-- A component of the package shown as a window in the middle of the screen.
function Ui.Window(item)
    local window = UiWindow.New()
    window.ContentPane = Ui.Create(item)
    window.Modal = true
    window:CenterOn(UiRoot.Instance)
    return window
end

-- Wires a button's click, if the component has it.
function Ui.OnClick(parent, name, handler)
    local button = parent:GetChild(name)
    if button ~= nil then button.OnClick:Add(handler) end
    return button
end

-- The game's own texts: English in the script, other languages from the string table under "title/text/<id>";
-- "{0}" is replaced by the argument.
function Ui.T(id, english, arg)
    local text = UiStringSource.Translate("title/text/" .. id, english)
    if arg ~= nil then text = string.gsub(text, "{0}", (string.gsub(tostring(arg), "%%", "%%%%"))) end
    return text
end
